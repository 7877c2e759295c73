using Kiln;
using Kiln.Storage;

namespace Cubeweave;

public sealed partial class VoxelTerrain
{
    private const string WorldExtension = ".vm";

    /// <summary>The names, without extension, of the world files in the data directory.</summary>
    public string[] GetWorldList() =>
        [.. Directory.GetFiles(AppPaths.PersistentDataPath, "*" + WorldExtension).Select(Path.GetFileNameWithoutExtension).OfType<string>()];

    public bool WorldExists(string name) =>
        IsPlainName(name) && File.Exists(Path.Combine(AppPaths.PersistentDataPath, name + WorldExtension));

    public void RemoveWorld(string name)
    {
        if (!IsPlainName(name))
        {
            Log.Warning($"'{name}' is not a world name: world files are named without folders.", SceneObject);
            return;
        }

        File.Delete(Path.Combine(AppPaths.PersistentDataPath, name + WorldExtension));
    }

    /// <summary>World files are never read.</summary>
    public void LoadWorld(string name, bool refresh)
    {
    }

    /// <summary>World files are never written.</summary>
    public void SaveWorld(string name)
    {
    }

    // A name that cannot reach outside the data directory.
    private static bool IsPlainName(string? name) =>
        !string.IsNullOrEmpty(name) && name != "." && name != ".." && name.IndexOfAny(Path.GetInvalidFileNameChars()) < 0
        && !name.Contains('/') && !name.Contains('\\');
}
