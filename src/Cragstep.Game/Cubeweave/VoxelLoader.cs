using System.Collections;
using System.Runtime.ExceptionServices;
using Kiln;

namespace Cubeweave;

/// <summary>
/// Loads a map text into the level's terrain (found through the <see cref="IVoxelProxy"/> on the same
/// object) and reports the outcome through three events.
/// </summary>
public sealed class VoxelLoader : Component
{
    // A map read before its load: the text, and what reading it gave (the map, or the fault it raised).
    private static (string Json, MapFileObject? Map, ExceptionDispatchInfo? Fault)? _readAhead;

    private VoxelTerrain? _voxelTerrain;
    private StartPositionInfo? _mStartPositionInfo;

    /// <summary>Raised when every block is placed, with the map's start position.</summary>
    public readonly GameEvent<StartPositionInfo?> VoxelWillLoad = new();

    /// <summary>Raised at the end of a successful load, at least a second after <see cref="VoxelWillLoad"/>.</summary>
    public readonly GameEvent<StartPositionInfo?> VoxelDidLoad = new();

    /// <summary>Raised when the map cannot be read or placed.</summary>
    public readonly GameEvent VoxelErrorLoad = new();

    protected override void Awake() => _voxelTerrain = GetComponent<IVoxelProxy>()?.Terrain;

    /// <summary>Starts the load; <see cref="VoxelWillLoad"/> or <see cref="VoxelErrorLoad"/> is raised before this returns.</summary>
    public void Load(string json) => StartRoutine(LoadMapWithDelay(json));

    public MapFileObject Read(string json)
    {
        if (_readAhead is { } ahead && ReferenceEquals(ahead.Json, json))
        {
            _readAhead = null;
            ahead.Fault?.Throw();
            return ahead.Map!;
        }

        return ReadJson<MapFileObject>(json);
    }

    /// <summary>
    /// Reads a map text ahead of its load (on a worker while the window opens, say): the next load of this very text
    /// takes what the reading gave, once, a fault included, as if it had read the text itself.
    /// </summary>
    public static void ReadAhead(string json)
    {
        try
        {
            _readAhead = (json, ReadJson<MapFileObject>(json), null);
        }
        catch (Exception ex)
        {
            _readAhead = (json, null, ExceptionDispatchInfo.Capture(ex));
        }
    }

    internal static void ResetStatics() => _readAhead = null;

    public static T ReadJson<T>(string text) where T : class => MapReading.ReadJson<T>(text);

    public IEnumerator LoadMapWithDelay(string json)
    {
        if (!TryPlace(json, out var terrain))
        {
            VoxelErrorLoad.Invoke();
            yield break;
        }

        terrain.FastRefresh();
        yield return new WaitSeconds(1f);
        terrain.FastRefresh();
        VoxelDidLoad.Invoke(_mStartPositionInfo);
    }

    private bool TryPlace(string json, out VoxelTerrain terrain)
    {
        // The controller may call Load from its own creation step before this component's.
        _voxelTerrain ??= GetComponent<IVoxelProxy>()?.Terrain;
        terrain = _voxelTerrain!;
        try
        {
            if (!IsPresent(terrain))
            {
                throw new InvalidOperationException("The loader has no terrain: the IVoxelProxy on its object gives none.");
            }

            var map = Read(json);
            MapReading.Place(terrain, map);
            _mStartPositionInfo = map.StartPositionInfo;
            VoxelWillLoad.Invoke(_mStartPositionInfo);
            return true;
        }
        catch (Exception ex)
        {
            Log.Error($"The map could not be loaded: {ex.Message}", this);
            return false;
        }
    }
}
