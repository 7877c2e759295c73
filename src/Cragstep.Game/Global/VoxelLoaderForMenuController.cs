using System.Collections;
using Cubeweave;
using Kiln;

/// <summary>Fills the main menu's background terrain from a map text when the menu scene starts.</summary>
public sealed class VoxelLoaderForMenuController : Component
{
    public VoxelTerrain? Terrain;

    /// <summary>The map text to load.</summary>
    public string? MapFile;

    public static T ReadJson<T>(string text) where T : class => MapReading.ReadJson<T>(text);

    protected override void Start() => StartRoutine(LoadMapWithDelay());

    public MapFileObject Read() => ReadJson<MapFileObject>(MapFile!);

    /// <summary>Places the map and waits a second; the chunks mesh themselves as the camera finds them.</summary>
    public IEnumerator LoadMapWithDelay()
    {
        if (!TryPlace())
        {
            yield break;
        }

        yield return new WaitSeconds(1f);
    }

    private bool TryPlace()
    {
        try
        {
            var terrain = Terrain ?? throw new InvalidOperationException("The menu loader has no terrain to fill.");
            MapReading.Place(terrain, Read());
            return true;
        }
        catch (Exception ex)
        {
            Log.Error($"The menu map could not be loaded: {ex.Message}", this);
            return false;
        }
    }
}
