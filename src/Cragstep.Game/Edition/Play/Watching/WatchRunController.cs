using Cubeweave;
using Kiln;
using Kiln.UI;

namespace Cragstep.Edition.Play.Watching;

/// <summary>
/// The watch screen: loads the map of the run asked for (<see cref="Current"/>), re-simulates its tape, and shows it
/// with the watcher; leaving goes back to the scene the request names. A tape that does not replay on the map is
/// said in an alert whose OK goes back. Nothing of the player's records or ghosts is read or written here.
/// </summary>
public sealed class WatchRunController : Component, IVoxelProxy
{
    public VoxelTerrain? VoxelTerrain;

    public RunWatcher? Watcher;

    /// <summary>The canvas the alert goes on.</summary>
    public SceneObject? AlertCanvas;

    public MessageAlertController? MessageAlertTemplate;

    public TextLabel? LoadingText;

    private WatchRequest? _request;
    private RunWatch? _watch;

    internal static void ResetStatics() => Current = null;

    /// <summary>The run the next watch screen shows; set just before the scene loads.</summary>
    public static WatchRequest? Current { get; set; }

    public VoxelTerrain? Terrain
    {
        get => VoxelTerrain;
        set { }
    }

    public SceneObject? PlayerObject
    {
        get => null;
        set { }
    }

    /// <summary>The message alert shown, while it is open.</summary>
    public MessageAlertController? OpenAlert { get; private set; }

    protected override void Awake()
    {
        _request = Current;
        if (_request is null)
        {
            Log.Warning("The watch screen opened with no run to show; back to the main menu.", this);
            ShowCannotShow("no run was chosen", SceneUtils.MainScene);
            return;
        }

        if (_request.Replay is { Replayed: true, Poses.Count: > 0 } replayed)
        {
            _watch = new RunWatch(replayed);
        }
        else if (!RunWatchReplay.TryReplay(_request.MapText, _request.Tape, out _watch, out string? reason))
        {
            Log.Warning($"The run '{_request.Title}' cannot be shown: {reason}.", this);
            ShowCannotShow(reason, _request.ReturnScene);
            return;
        }

        if (GetComponent<VoxelLoader>() is not { } loader)
        {
            return;
        }

        loader.VoxelWillLoad.AddListener(_ => ShowStart());
        loader.VoxelDidLoad.AddListener(_ => Open());
        loader.VoxelErrorLoad.AddListener(() => ShowCannotShow("its map cannot be read", _request.ReturnScene));
        loader.Load(_request.MapText);
    }

    // While the map settles the camera already looks at the start, so the chunks there are the first made.
    private void ShowStart()
    {
        if (Watcher?.Eye is { } eye && _watch is { } watch)
        {
            var (position, rotation) = RunWatcher.CameraFor(watch.Result.Poses[0], WatchView.Behind);
            eye.Transform.Position = position;
            eye.Transform.Rotation = rotation;
            eye.Enabled = true;
        }
    }

    private void Open()
    {
        if (Watcher is null || _watch is null || _request is null)
        {
            return;
        }

        string scene = _request.ReturnScene;
        Watcher.Open(_watch, _request.Title, _request.ReferenceSplits, () => LeaveTo(scene));
    }

    private void LeaveTo(string scene)
    {
        LoadingText?.SceneObject.SetActive(true);
        Kiln.Scenes.Load(scene);
    }

    private void ShowCannotShow(string reason, string back)
    {
        if (MessageAlertTemplate is null || AlertCanvas is null)
        {
            LeaveTo(back);
            return;
        }

        var alert = Instantiation.Instantiate(MessageAlertTemplate);
        alert.Transform.SetParent(AlertCanvas.Transform, worldPositionStays: false);
        if (alert.MessageText is not null)
        {
            alert.MessageText.Text = StringsManager.Instance().GetString("watch_cannot_show").Replace("{0}", reason, StringComparison.Ordinal);
        }

        alert.OkButton?.OnClick.AddListener(() =>
        {
            Destroy(alert.SceneObject);
            OpenAlert = null;
            LeaveTo(back);
        });
        OpenAlert = alert;
    }
}
