using Cragstep.Scenes;
using Kiln;
using Kiln.Storage;

namespace Cragstep.Edition;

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
        if (LevelLinks.InboxFolder is { } folder && GameTime.RealtimeSinceStartup - _lastLook >= LookEverySeconds)
        {
            _lastLook = GameTime.RealtimeSinceStartup;
            foreach (string message in HandOffFolder.Take(folder))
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
}
