using Cragstep.Scenes;
using Kiln;
using Kiln.Storage;

namespace Cragstep.Edition.Sharing;

/// <summary>
/// Kept across scene loads: looks in the inbox for links a second start handed over, and takes a waiting link to the
/// Community screen, from any screen but the start and the builder (whose unsaved blocks a jump would lose; the
/// link waits there until the player leaves).
/// </summary>
public sealed class LinkInbox : Component
{
    public const string ObjectName = "LevelLinkInbox";

    /// <summary>How often the inbox folder is looked at, in seconds of real time.</summary>
    public const float LookEverySeconds = 0.5f;

    private float _lastLook = float.NegativeInfinity;

    // The folder is listed only after the system said something arrived in it (and once at the start), so a game
    // with nothing handed over makes no garbage looking; without a watcher it is listed every half second.
    private FileSystemWatcher? _watcher;
    private string? _watched;
    private int _arrived = 1;

    /// <summary>Makes the inbox once per run; later calls find it in place.</summary>
    public static void Create()
    {
        if (SceneObject.Find(ObjectName, includeInactive: true) is null)
        {
            var inbox = new SceneObject(ObjectName);
            inbox.AddComponent<LinkInbox>();
            inbox.SurviveLoads();
        }
    }

    protected override void Update()
    {
        if (LevelLinks.InboxFolder is { } folder && !ReferenceEquals(folder, _watched))
        {
            Watch(folder);
        }

        if (LevelLinks.InboxFolder is { } inbox && GameTime.RealtimeSinceStartup - _lastLook >= LookEverySeconds
            && (_watcher is null || Interlocked.Exchange(ref _arrived, 0) == 1))
        {
            _lastLook = GameTime.RealtimeSinceStartup;
            foreach (string message in HandOffFolder.Take(inbox))
            {
                if (LevelLink.CodeOf(message) is { } code)
                {
                    LevelLinks.Open(code);
                }
                else
                {
                    Log.Warning("A handed-over link is not a level link; it was left alone.");
                }
            }
        }

        if (LevelLinks.Pending is null)
        {
            return;
        }

        string? scene = Kiln.Scenes.ActiveName;
        if (scene == SceneUtils.CommunityLevelsScene)
        {
            if (LevelLinks.Take() is { } code)
            {
                CommunityLinkLanding.Land(code);
            }
        }
        else if (scene is not null && scene != GameScenes.StartScene && scene != Cragstep.BuildingGame.BuildLevelContoller.SceneName)
        {
            Kiln.Scenes.Load(SceneUtils.CommunityLevelsScene);
        }
    }

    protected override void OnDestroy() => _watcher?.Dispose();

    private void Watch(string folder)
    {
        _watched = folder;
        _watcher?.Dispose();
        _watcher = null;
        Interlocked.Exchange(ref _arrived, 1);
        try
        {
            Directory.CreateDirectory(folder);
            var watcher = new FileSystemWatcher(folder) { NotifyFilter = NotifyFilters.FileName | NotifyFilters.LastWrite };
            watcher.Created += Arrived;
            watcher.Renamed += Arrived;
            watcher.Changed += Arrived;
            watcher.EnableRaisingEvents = true;
            _watcher = watcher;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or PlatformNotSupportedException)
        {
            Log.Warning($"The link inbox '{folder}' cannot be watched ({ex.Message}); it is looked at every {LookEverySeconds} s instead.");
        }
    }

    private void Arrived(object sender, FileSystemEventArgs e) => Interlocked.Exchange(ref _arrived, 1);
}
