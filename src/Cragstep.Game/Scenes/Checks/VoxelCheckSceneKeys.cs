/*
 * Turns keys and mouse buttons into edits of a voxel terrain, and saves or reloads its map. Update
 * does the polling: it handles the file keys, then the block choice, then at most one edit per
 * frame. An edit casts a ray from this component's own transform, so it belongs on the object that
 * does the looking. Raycast steps from cell to cell and reports both the filled cell and the one
 * before it, which are the targets for removing and placing.
 */
using System.Numerics;
using Cubeweave;
using Kiln;
using Kiln.Input;
using Kiln.Storage;

namespace Cragstep.Scenes.Checks;

/// <summary>
/// Editing in the voxel check scene: left click removes the block looked at, right click places the
/// current type against it, the wheel or Q/E change the type, F6 saves the map to the data directory
/// and F5 loads the saved map (or the built-in one) into a cleared terrain.
/// </summary>
public sealed class VoxelCheckSceneKeys : Component
{
    public const string SavedMapFile = "voxel_check_saved.json";

    /// <summary>
    /// Distance along the ray in world units, where a cell is one unit wide.
    /// </summary>
    public const float Reach = 40f;

    /// <summary>
    /// Terrain, Loader and Editor must all be assigned from outside; until then Update ignores
    /// input.
    /// </summary>
    public VoxelTerrain? Terrain;

    public BuildVoxelLoader? Loader;

    public EditModeUIController? Editor;

    /// <summary>
    /// An index into the dictionary's blocksInfo, not a block id; Edit looks the id up.
    /// </summary>
    public int currentBlock;

    public static string SavedMapPath => Path.Combine(AppPaths.PersistentDataPath, SavedMapFile);

    protected override void Update()
    {
        if (Terrain is null || Loader is null || Editor is null)
        {
            return;
        }

        // Saving is handled before loading, so pressing both keys in one frame reloads what was
        // just written.
        if (CurrentInput.GetKeyDown(Key.F6))
        {
            Save();
        }

        if (CurrentInput.GetKeyDown(Key.F5))
        {
            LoadSaved();
        }

        int types = Terrain.blockDictionary?.blocksInfo?.Length ?? 0;
        if (types > 0)
        {
            // Opposite inputs cancel out, and the wheel counts as one step however far it turned.
            int step = (CurrentInput.GetKeyDown(Key.E) ? 1 : 0) - (CurrentInput.GetKeyDown(Key.Q) ? 1 : 0) + Math.Sign(CurrentInput.State.Wheel);
            if (step != 0)
            {
                // The second modulo is needed because % keeps the sign in C#: with 5 types, going
                // back from 0 gives -1, then 4.
                currentBlock = ((currentBlock + step) % types + types) % types;
                Log.Info($"Block: {Terrain.blockDictionary!.blocksInfo![currentBlock].blockName}");
            }
        }

        bool remove = CurrentInput.GetMouseButtonDown((int)MouseButton.Left);
        bool place = CurrentInput.GetMouseButtonDown((int)MouseButton.Right);
        // Clicks count only while the cursor is locked. If both buttons go down together, placing
        // wins.
        if ((remove || place) && CurrentInput.CursorLocked)
        {
            Edit(place);
        }
    }

    public void Save()
    {
        var map = Editor!.SaveMap();
        BuildVoxelLoader.WriteToFile(SavedMapPath, map.ToJson());
        Log.Info($"Saved the map to {SavedMapPath}.");
    }

    /// <summary>
    /// If there is no saved file, or reading it fails with one of the caught exceptions, Loader
    /// keeps the map text it has, and that is loaded instead. MapFile is set before LoadMap is
    /// called, and the terrain is cleared in every case.
    /// </summary>
    public void LoadSaved()
    {
        if (File.Exists(SavedMapPath))
        {
            try
            {
                Loader!.MapFile = GuardedFile.ReadAllText(SavedMapPath, AppPaths.PersistentDataPath, MapReading.MaxTextLength);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                Log.Warning($"The saved map cannot be read ({ex.Message}); the one loaded stays.", this);
            }
        }

        Terrain!.Clear();
        Editor!.LoadMap();
        Log.Info("Loading the map in a second.");
    }

    private void Edit(bool place)
    {
        var terrain = Terrain!;
        if (!Raycast(terrain, Transform.Position, Transform.Forward, Reach, out var hit, out var before, out var layer))
        {
            return;
        }

        if (place)
        {
            var info = terrain.blockDictionary?.blocksInfo?[currentBlock];
            if (info is not null)
            {
                terrain.SetBlockID(before, info.id, info.chunkType);
            }
        }
        else
        {
            // The layer comes from the ray, so only the block that was found is removed, not one
            // of another type in the same cell.
            terrain.RemoveBlockAt(hit, layer);
        }

        terrain.FastRefresh();
    }

    /// <summary>Walks the cells along a ray until one holds a block in any layer.</summary>
    internal static bool Raycast(VoxelTerrain terrain, Vector3 origin, Vector3 direction, float reach, out Vector3 hit, out Vector3 before, out ChunkType layer)
    {
        // On a miss the outputs keep these values and mean nothing; check the result first.
        hit = before = default;
        layer = ChunkType.Common;
        if (direction.LengthSquared() < 1e-12f)
        {
            return false;
        }

        // Unit length makes the values in next and travelled true distances, comparable with
        // reach.
        direction = Vector3.Normalize(direction);
        var cell = new Vector3(MathF.Floor(origin.X), MathF.Floor(origin.Y), MathF.Floor(origin.Z));
        var step = new Vector3(MathF.Sign(direction.X), MathF.Sign(direction.Y), MathF.Sign(direction.Z));
        // For each axis, the distance at which the ray next crosses a cell border; delta is the
        // distance between crossings. From x = 2.3 heading along +X, next.X is 0.7 and then 1.7.
        var next = new Vector3(
            Boundary(origin.X, cell.X, direction.X),
            Boundary(origin.Y, cell.Y, direction.Y),
            Boundary(origin.Z, cell.Z, direction.Z));
        var delta = new Vector3(Inverse(direction.X), Inverse(direction.Y), Inverse(direction.Z));
        var previous = cell;
        float travelled = 0f;
        while (travelled <= reach)
        {
            // The order decides which layer is reported when a cell holds blocks in several.
            foreach (var candidate in (ReadOnlySpan<ChunkType>)[ChunkType.Common, ChunkType.Hurt, ChunkType.Finish, ChunkType.Checkpoint])
            {
                if (terrain.ContainsBlock(cell, candidate))
                {
                    hit = cell;
                    before = previous;
                    layer = candidate;
                    return true;
                }
            }

            // Only one axis moves per step, so the previous cell shares a face with the current
            // one. If the starting cell is filled, hit and before are equal.
            previous = cell;
            if (next.X < next.Y && next.X < next.Z)
            {
                travelled = next.X;
                next.X += delta.X;
                cell.X += step.X;
            }
            else if (next.Y < next.Z)
            {
                travelled = next.Y;
                next.Y += delta.Y;
                cell.Y += step.Y;
            }
            else
            {
                travelled = next.Z;
                next.Z += delta.Z;
                cell.Z += step.Z;
            }
        }

        return false;
    }

    /// <summary>
    /// Infinity keeps an axis the ray never moves along from being chosen as the nearest crossing.
    /// </summary>
    private static float Inverse(float d) => d == 0f ? float.PositiveInfinity : MathF.Abs(1f / d);

    /// <summary>
    /// For origin 2.3 in cell 2, d = 0.5 gives 0.7 / 0.5 = 1.4, and d = -0.5 gives 0.3 / 0.5 = 0.6.
    /// </summary>
    private static float Boundary(float origin, float cell, float d) =>
        d > 0f ? (cell + 1f - origin) / d : d < 0f ? (origin - cell) / -d : float.PositiveInfinity;
}
