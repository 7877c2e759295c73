using System.Numerics;
using Cubeweave;
using Kiln;
using Kiln.Audio;
using Kiln.Input;
using Kiln.Physics;
using Kiln.Rendering;
using navkit;

namespace Cragstep.Game.Tests.Levels;

/// <summary>
/// Plays a route file through the real movement: a terrain built from the level's map with its
/// colliders, and a player with the capsule mover and <see cref="FP_Controller"/> in keyboard mode
/// (crisp or smooth keys), driven by held keys and its heading, frame by frame in a headless host. The step rules are the
/// ones written down with the route format (tools/LevelGen/README.md).
/// </summary>
internal sealed class RoutePlayer : IDisposable
{
    private const float SteerRadius = 0.5f, StepTimeout = 10f, Tail = 2f, GroundedBeforeJump = 0.05f;
    private readonly HeadlessHost _host;
    private readonly LevelMap _map;
    private readonly SceneObject _player;
    private readonly FP_Controller _controller;
    private float _time, _groundedFor;

    public RoutePlayer(string mapResource, float frameDelta, Cragstep.Edition.Player.StepFeel feel = default)
    {
        _map = BuiltInContent.Map(mapResource);
        var start = _map.Start!.Value;
        Chunk.WorkerStarting = null;
        _host = new HeadlessHost(frameDelta);
        Cragstep.Game.Tests.Cubeweave.MeshWorkers.Pace(_host);
        Resources.Register(typeof(Cragstep.Scenes.GameScenes).Assembly);

        // The player must exist before the map is placed: hazard and finish chunks look it up when they
        // are made, to let it pass through them.
        _player = new SceneObject("Player") { Tag = "Player" };
        _player.Transform.Position = new Vector3(start.X, start.Y, start.Z);
        _player.Transform.EulerAngles = new Vector3(0, start.RotY, 0);
        _player.AddComponent<CharacterMover>(m =>
        {
            m.Height = 2f;
            m.Radius = 0.5f;
            m.SlopeLimit = 45f;
            m.StepOffset = 0.3f;
            m.SkinWidth = 0.08f;
        });
        _player.AddComponent<AudioSource>();
        _player.AddComponent<FP_Input>(i => i.UseMobileInput = false);
        _controller = _player.AddComponent<FP_Controller>(c => c.stepFeel = feel);
        _player.AddComponent<FP_FootSteps>();
        var camera = new SceneObject("Main Camera", _player.Transform) { Tag = Camera.MainCameraTag };
        camera.AddComponent<Camera>();

        var terrain = new SceneObject("Terrain").AddComponent<VoxelTerrain>();
        BlockContent.Configure(terrain);
        terrain.renderDistance = 250f;
        MapReading.Place(terrain, MapReading.ReadJson<MapFileObject>(BuiltInContent.Text(mapResource)));
        terrain.FastRefresh();

        // Hold the player still until every chunk has its mesh and collider.
        _controller.Enabled = false;
        _host.Step(2);
        for (int frame = 0; frame < 5000 && !(Chunk.RunningWorkers == 0 && VoxelTerrain.MainThread.Count == 0 && VoxelTerrain.ColliderBuffer.Count == 0); frame++)
        {
            // Pool tasks: wait for them in real time, not in frames.
            SpinWait.SpinUntil(() => Chunk.RunningWorkers == 0, TimeSpan.FromSeconds(30));
            _host.Step();
        }
        _controller.Enabled = true;
    }

    public Vector3 Position => _player.Transform.Position;

    /// <summary>Plays the route; returns "finished" or what went wrong.</summary>
    public string Play(RouteFile route)
    {
        bool forward = false, run = false;
        for (int i = 0; i < route.Steps.Count; i++)
        {
            var step = route.Steps[i];
            string? outcome;
            if (step.Wait is { } seconds)
            {
                (forward, run) = (false, false);
                // A wait that runs its full time is done, not timed out.
                outcome = Frames(seconds, () => (false, false, false), () => false) is var waited && waited != "timeout" ? waited : null;
            }
            else if (step.Face is { } yaw)
            {
                Turn(yaw);
                continue;
            }
            else
            {
                (forward, run) = (true, step.Run);
                outcome = MoveTo(i, step);
            }

            if (outcome is not null)
            {
                return outcome;
            }
        }

        string? tail = Frames(Tail, () => (forward, run, false), () => false);
        return tail is null or "timeout" ? "the route ended short of the finish" : tail;
    }

    private string? MoveTo(int index, RouteStepData step)
    {
        var target = new Vector2(step.MoveTo![0], step.MoveTo[1]);
        var line = target - Flat();
        float radius = step.Radius ?? 0.3f, began = _time;
        bool jumped = false, landed = false, reached = false;
        string? outcome = Frames(StepTimeout, () =>
        {
            var toTarget = target - Flat();
            if (!reached && toTarget.Length() > SteerRadius)
            {
                Turn(MathF.Atan2(toTarget.X, toTarget.Y) * 180f / MathF.PI);
            }

            bool jump = step.Jump && !jumped && _groundedFor >= GroundedBeforeJump - 1e-4f && _time - began < 1.5f;
            return (true, step.Run, jump);
        }, () =>
        {
            if (step.Jump && !jumped && !_controller.grounded && _controller.moveDirection.Y > 0)
            {
                jumped = true;
            }
            else if (jumped && _controller.grounded)
            {
                landed = true;
            }

            var left = target - Flat();
            reached |= left.Length() <= radius || Vector2.Dot(left, line) <= 0;
            return reached && (!step.Jump || landed);
        });
        return outcome == "timeout" ? $"step {index + 1} did not reach ({target.X}, {target.Y}) within {StepTimeout} s; the player is at {Position}" : outcome;
    }

    /// <summary>Runs frames with the keys <paramref name="keys"/> picks until <paramref name="done"/> holds (null), time runs out, or the level ends.</summary>
    private string? Frames(float seconds, Func<(bool Forward, bool Run, bool Jump)> keys, Func<bool> done)
    {
        float end = _time + seconds;
        while (_time < end - 1e-6f)
        {
            var (forward, run, jump) = keys();
            _host.Input.Held.Clear();
            if (forward)
            {
                _host.Input.Held.Add(Key.W);
            }

            if (run)
            {
                _host.Input.Held.Add(Key.LeftShift);
            }

            if (jump)
            {
                _host.Input.Held.Add(Key.Space);
            }

            _host.Step();
            _time += _host.FrameDelta;
            _groundedFor = _controller.grounded ? _groundedFor + _host.FrameDelta : 0;
            var p = Position;
            var cell = new Cell((int)MathF.Floor(p.X), (int)MathF.Floor(p.Y), (int)MathF.Floor(p.Z));
            if (_map.Finish.ContainsKey(cell))
            {
                return "finished";
            }

            if (_map.Hurt.ContainsKey(cell))
            {
                return $"touched the hazard at {cell} after {_time:0.00} s";
            }

            if (p.Y < -100f)
            {
                return "fell below the world";
            }

            if (done())
            {
                return null;
            }
        }

        return "timeout";
    }

    private void Turn(float yaw) => _player.Transform.EulerAngles = new Vector3(0, yaw, 0);

    private Vector2 Flat() => new(Position.X, Position.Z);

    public void Dispose()
    {
        Chunk.WorkerStarting = null;
        SpinWait.SpinUntil(() => Chunk.RunningWorkers == 0, TimeSpan.FromSeconds(10));
        _host.Dispose();
    }
}
