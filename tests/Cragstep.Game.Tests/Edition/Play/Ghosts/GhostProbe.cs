using Cragstep.Edition.Play.Ghosts;
using Cragstep.Game.Tests.Level;
using Kiln;

namespace Cragstep.Game.Tests.Edition.Play.Ghosts;

/// <summary>What one frame of play showed: the ghost's step and figure, the player, and the steps the run has had by the probe's own count.</summary>
internal readonly record struct GhostFrame(int Step, int StepsRun, GhostPose Figure, GhostPose Player, bool FigureShown, bool Running);

/// <summary>
/// Watches a play scene from an object made after it, so its calls come last in each fixed step and frame:
/// every fixed-step pose of the player, and per frame what the ghost showed.
/// </summary>
internal sealed class GhostProbe : Component
{
    private PlayScene? _play;
    private int _steps;
    private int _stepsAtStart;
    private bool _wasRunning;

    public List<GhostPose> StepPoses { get; } = [];

    public List<GhostFrame> Frames { get; } = [];

    public static GhostProbe Watch(PlayScene play) => new SceneObject("GhostProbe").AddComponent<GhostProbe>(p => p._play = play);

    public static GhostPose PoseOf(SceneObject o) => new(o.Transform.Position, o.Transform.EulerAngles.Y);

    protected override void FixedUpdate()
    {
        if (_play!.Movement.IsActiveAndEnabled)
        {
            _steps++;
            StepPoses.Add(PoseOf(_play.Player));
        }

        // The timer starts inside the step whose input began the run: that step is the run's first.
        bool running = _play.Runs.Timer.IsRunning;
        if (running && !_wasRunning)
        {
            _stepsAtStart = _steps - 1;
        }

        _wasRunning = running;
    }

    protected override void Update()
    {
        bool running = _play!.Runs.Timer.IsRunning;
        var ghost = _play.Controller.GetComponent<LevelGhost>()!;
        var figure = ghost.Figure!;
        Frames.Add(new GhostFrame(ghost.Step, _steps - _stepsAtStart, PoseOf(figure), PoseOf(_play.Player), figure.ActiveInHierarchy, running));
    }
}
