/*
 * Loads the map through the VoxelLoader on the same object: Awake subscribes to its event, Start
 * begins the load, and OnWillLoad then places the camera. That order matters, since a listener
 * added after the load could miss the event.
 */
using System.Numerics;
using Cubeweave;
using Kiln;
using Kiln.Input;

namespace Cragstep.Scenes.Checks;

/// <summary>Loads the check map for the desktop editor, puts the camera behind the start, and returns to the player on F2.</summary>
public sealed class EditorCheckSceneController : Component, IVoxelProxy
{
    public const string Hint = "mouse look  WASD fly  left click break  right click place  wheel block  hold Tab for the cursor  F2 player";

    public VoxelTerrain? Terrain { get; set; }

    public SceneObject? PlayerObject { get; set; }

    public string? MapText;

    private VoxelLoader? _loader;

    protected override void Awake()
    {
        _loader = GetComponent<VoxelLoader>();
        _loader?.VoxelWillLoad.AddListener(OnWillLoad);
    }

    protected override void Start()
    {
        if (MapText is not null)
        {
            _loader?.Load(MapText);
        }
    }

    protected override void Update()
    {
        if (CurrentInput.GetKeyDown(Key.F2))
        {
            // The cursor is released before the scene changes, so the editor's captured cursor is
            // not carried along.
            CurrentInput.CursorLocked = false;
            CurrentInput.CursorVisible = true;
            Kiln.Scenes.Load(PlayerCheckScene.SceneName);
        }
    }

    private void OnWillLoad(StartPositionInfo? start)
    {
        if (PlayerObject is null || start is null)
        {
            return;
        }

        // A start at (10, 5, 10) puts the camera at (10, 7, 6), above and behind it along z.
        PlayerObject.Transform.Position = new Vector3(start.posX, start.posY + 2f, start.posZ - 4f);
    }
}
