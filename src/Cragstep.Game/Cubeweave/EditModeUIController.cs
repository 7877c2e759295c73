using System.Collections;
using Kiln;

namespace Cubeweave;

/// <summary>Load and save operations for the controls of an editing scene, working through a <see cref="BuildVoxelLoader"/>.</summary>
public sealed class EditModeUIController : Component
{
    public VoxelTerrain? VoxelTerrain;

    public BuildVoxelLoader? Loader;

    /// <summary>After a second, places the loader's map over the terrain's blocks (nothing is cleared first).</summary>
    public void LoadMap() => StartRoutine(LoadMapWithDelay());

    /// <summary>The loader's composed map of the terrain.</summary>
    public MapFileObject SaveMap() =>
        (Loader ?? throw new InvalidOperationException("The controller has no loader to save through.")).SaveMap();

    public IEnumerator LoadMapWithDelay()
    {
        yield return new WaitSeconds(1f);
        try
        {
            var terrain = VoxelTerrain ?? throw new InvalidOperationException("The controller has no terrain to fill.");
            var loader = Loader ?? throw new InvalidOperationException("The controller has no loader to read from.");
            MapReading.Place(terrain, loader.Read());
            terrain.FastRefresh();
        }
        catch (Exception ex)
        {
            Log.Error($"The map could not be loaded: {ex.Message}", this);
        }
    }
}
