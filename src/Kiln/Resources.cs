/*
 * Finds and reads manifest resources across a shared list of assemblies, which also serves as the
 * lock guarding it. An assembly must be registered before its resources can be found. Exists and
 * LoadBytes go through Resolve, and LoadText decodes what LoadBytes returns; a name without a
 * match gives null from both loaders.
 */
using System.Reflection;

namespace Kiln;

/// <summary>Built-in resources embedded in registered assemblies, found by name ("strings", "Maps/level_1.json").</summary>
public static class Resources
{
    private static readonly List<Assembly> Assemblies = [];

    public static void Register(Assembly assembly)
    {
        lock (Assemblies)
        {
            // A second registration is ignored; otherwise List would repeat that assembly's names.
            if (!Assemblies.Contains(assembly))
            {
                Assemblies.Add(assembly);
            }
        }
    }

    /// <summary>True when a resource of that name exists (with or without its extension).</summary>
    public static bool Exists(string name) => Resolve(name) is not null;

    /// <summary>Every resource name under a folder prefix ("Maps/").</summary>
    public static IReadOnlyList<string> List(string prefix = "")
    {
        lock (Assemblies)
        {
            // The prefix is matched, case-sensitively, against names as stored, without the slash
            // conversion Resolve does.
            return [.. Assemblies.SelectMany(a => a.GetManifestResourceNames()).Where(n => n.StartsWith(prefix, StringComparison.Ordinal)).Order(StringComparer.Ordinal)];
        }
    }

    public static byte[]? LoadBytes(string name)
    {
        var found = Resolve(name);
        if (found is null)
        {
            return null;
        }

        using var stream = found.Value.Assembly.GetManifestResourceStream(found.Value.Name)!;
        using var memory = new MemoryStream();
        stream.CopyTo(memory);
        return memory.ToArray();
    }

    public static string? LoadText(string name)
    {
        var bytes = LoadBytes(name);
        // A byte order mark selects the encoding; without one StreamReader assumes UTF-8.
        return bytes is null ? null : new StreamReader(new MemoryStream(bytes), detectEncodingFromByteOrderMarks: true).ReadToEnd();
    }

    private static (Assembly Assembly, string Name)? Resolve(string name)
    {
        string wanted = name.Replace('\\', '/');
        lock (Assemblies)
        {
            // Registration order decides between assemblies holding the same name: the first match
            // wins.
            foreach (var assembly in Assemblies)
            {
                foreach (var candidate in assembly.GetManifestResourceNames())
                {
                    string normal = candidate.Replace('\\', '/');
                    // "Maps/level_1" matches "Maps/level_1.json", but "Maps/level_1.txt" has an
                    // extension and so needs an exact match.
                    if (normal == wanted || (Path.GetExtension(wanted).Length == 0 && Path.ChangeExtension(normal, null) == wanted))
                    {
                        // Returns the stored spelling, not the normalised one, because
                        // GetManifestResourceStream needs the exact name.
                        return (assembly, candidate);
                    }
                }
            }
        }

        return null;
    }
}
