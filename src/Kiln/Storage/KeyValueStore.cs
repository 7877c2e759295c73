using System.Text.Json;
using System.Text.Json.Nodes;

namespace Kiln.Storage;

/// <summary>
/// The persistent key-value store: string and int values in one JSON file in the data directory.
/// <see cref="Save"/> replaces the file atomically; a value a Save returned for is never lost, and a Save that
/// throws keeps every change for the next one. Entries of other kinds (true, 2.5, objects, null) are not read by
/// the getters but are written back exactly as they were. Main thread only.
/// </summary>
public static class KeyValueStore
{
    public const string FileName = "store.json";

    /// <summary>Larger files are not read at all (they are kept aside): settings and keys fit many times over.</summary>
    public const long MaxFileBytes = 4L * 1024 * 1024;

    private static Dictionary<string, JsonNode?>? _values;
    private static string? _loadedFrom;
    private static bool _dirty;

    internal static void ResetStatics() { _values = null; _loadedFrom = null; _dirty = false; }

    private static string FilePath => Path.Combine(AppPaths.PersistentDataPath, FileName);

    private static Dictionary<string, JsonNode?> Values
    {
        get
        {
            string path = FilePath;
            if (_values is null || _loadedFrom != path)
            {
                _values = Load(path);
                _loadedFrom = path;
                _dirty = false;
            }

            return _values;
        }
    }

    public static bool HasKey(string key) => Values.ContainsKey(key);

    public static string GetString(string key, string defaultValue = "")
    {
        try
        {
            return Values.TryGetValue(key, out var node) && node is JsonValue v && v.TryGetValue<string>(out var s) ? s : defaultValue;
        }
        catch (InvalidOperationException)
        {
            // A string holding half of a character pair (a lone surrogate) is no text: the default, as for a number.
            return defaultValue;
        }
    }

    public static int GetInt(string key, int defaultValue = 0) =>
        Values.TryGetValue(key, out var node) && node is JsonValue v && v.TryGetValue<int>(out var i) ? i : defaultValue;

    public static void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(key);
        ArgumentNullException.ThrowIfNull(value);
        Values[key] = JsonValue.Create(value);
        _dirty = true;
    }

    public static void SetInt(string key, int value)
    {
        ArgumentNullException.ThrowIfNull(key);
        Values[key] = JsonValue.Create(value);
        _dirty = true;
    }

    public static void DeleteKey(string key)
    {
        if (Values.Remove(key))
        {
            _dirty = true;
        }
    }

    public static void DeleteAll()
    {
        Values.Clear();
        _dirty = true;
    }

    /// <summary>Writes the store to disk now (atomically). The host also saves on quit.</summary>
    public static void Save()
    {
        var root = new JsonObject();
        foreach (var (key, value) in Values)
        {
            root[key] = value?.DeepClone();
        }

        AtomicFile.WriteAllText(FilePath, root.ToJsonString(new JsonSerializerOptions { WriteIndented = true }));
        _dirty = false;
    }

    /// <summary>Saves if anything changed since the last save.</summary>
    public static void SaveIfChanged()
    {
        if (_values is not null && _dirty)
        {
            Save();
        }
    }

    /// <summary>
    /// Saves what changed, logging a disk failure instead of throwing it: for hosts closing down, where nothing
    /// could handle the failure and the rest of the shutdown must still run.
    /// </summary>
    public static void Flush()
    {
        try
        {
            SaveIfChanged();
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Exception(ex, "the key-value store");
        }
    }

    private static Dictionary<string, JsonNode?> Load(string path)
    {
        var values = new Dictionary<string, JsonNode?>(StringComparer.Ordinal);
        if (!File.Exists(path) && new FileInfo(path).LinkTarget is null)
        {
            return values;
        }

        try
        {
            // Duplicates are refused at any depth: a value holding a key twice could be neither read nor written back.
            var root = JsonNode.Parse(GuardedFile.ReadAllText(path, Path.GetDirectoryName(path)!, MaxFileBytes), documentOptions: new JsonDocumentOptions { AllowDuplicateProperties = false }) as JsonObject
                ?? throw new JsonException("the file does not hold a JSON object");
            foreach (var (key, value) in root)
            {
                values[key] = value?.DeepClone();
            }

            return values;
        }

        // A key written twice surfaces as ArgumentException while the object is read.
        catch (Exception ex) when (ex is JsonException or ArgumentException or IOException or UnauthorizedAccessException or InvalidOperationException)
        {
            string aside = KeptAside.PathFor(path);
            try
            {
                File.Move(path, aside);
                Log.Warning($"The store file could not be read ({ex.Message}); it was moved to '{aside}' and the store starts empty.");
            }
            catch (Exception moveError) when (moveError is IOException or UnauthorizedAccessException)
            {
                Log.Warning($"The store file '{path}' could not be read ({ex.Message}) nor moved aside ({moveError.Message}); the store starts empty and the next save replaces it.");
            }

            return new Dictionary<string, JsonNode?>(StringComparer.Ordinal);
        }
    }
}
