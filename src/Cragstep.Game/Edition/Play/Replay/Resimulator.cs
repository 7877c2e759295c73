using System.Buffers.Binary;
using System.IO.Hashing;
using System.Numerics;
using Cragstep.Edition.Play.Ghosts;
using Cragstep.Edition.Player;
using Cubeweave;
using Kiln;
using Kiln.Physics;
using navkit;

namespace Cragstep.Edition.Play.Replay;

/// <summary>
/// Replays tapes on one map with the game's own movement, collisions and rules, headless: no window, no sound, no
/// drawing. The map is loaded once, with every collider built at once in place order; each replay then starts from
/// the map's start pose with a fresh player, so many tapes can be checked on one load. Replays in a process run one
/// at a time (the rules' components live in an engine of their own, made current for the replay).
/// </summary>
public sealed class Resimulator : IDisposable
{
    private static readonly Lock Gate = new();

    private readonly Engine _engine;
    private readonly VoxelTerrain _terrain;
    private readonly SceneObject _player;
    private readonly FP_Controller _movement;
    private readonly CharacterMover _mover;
    private readonly CollisionDetector _detector;
    private readonly CheckpointRespawn _checkpoints;
    private readonly PlayerTeleportationController _teleport;
    private readonly StartPositionInfo _start;
    // A stick let go at a finish slides back as the controls show again and nudges the player before any input: that
    // much is a run's honest start, more is time run before the timer.
    private const float MaxDriftBeforeTimer = 0.5f;

    private readonly List<int> _checkpointSteps = [];
    private Vector3 _runStart;
    private readonly List<GhostPose> _poses = [];
    private bool _finished, _failed;
    private float _finishFraction;
    private bool _disposed;

    /// <summary>Reads and places <paramref name="mapText"/>; throws <see cref="MapFormatException"/> with the reason when it is no map.</summary>
    public Resimulator(string mapText)
    {
        ArgumentNullException.ThrowIfNull(mapText);
        Fingerprint = MapFingerprint.Of(mapText);
        var map = MapReading.ReadJson<MapFileObject>(mapText);
        _start = map.StartPositionInfo ?? throw new MapFormatException("The map has no start position.");
        Resources.Register(typeof(Resimulator).Assembly);
        lock (Gate)
        {
            _engine = new Engine(null, makeCurrent: false);
            try
            {
                using (_engine.Simulate(GameClock.DefaultFixedDeltaTime))
                {
                    (_player, _movement, _mover) = MakePlayer(_start);
                    _terrain = new SceneObject("Terrain").AddComponent<VoxelTerrain>(t => t.staticBatchingInterval = -1f);
                    BlockContent.Configure(_terrain);

                    // Its frame work (the mesh queues every terrain shares, batching) is for drawing; colliders are built below.
                    _terrain.Enabled = false;
                    var rules = new SceneObject("Rules");
                    rules.AddComponent<ReplayProxy>(p =>
                    {
                        p.Terrain = _terrain;
                        p.PlayerObject = _player;
                    });
                    _detector = rules.AddComponent<CollisionDetector>();
                    _checkpoints = rules.AddComponent<CheckpointRespawn>();
                    _teleport = rules.AddComponent<PlayerTeleportationController>();
                    MapReading.Place(_terrain, map);
                    foreach (var chunk in _terrain.chunks.Values.OrderBy(c => (c.x, c.y, c.z, (int)c.ChunkType)))
                    {
                        chunk.ApplyNow();
                    }

                    // One frame runs the components' first calls; the next takes in the colliders as they stand.
                    _engine.RunFrame(0f);
                    _engine.AdvanceFrame();
                }

                _detector.FinishWasTriggered.AddListener(() => _finished = true);
                _detector.HurtWasTriggered.AddListener(() => _failed = true);
                _checkpoints.Reached.AddListener(_ => _checkpointSteps.Add(_steps));
                _movement.Stepped += (_, to) => _failed |= to.Y < GlobalAppInfo.MinimumY;
            }
            catch
            {
                using (_engine.Simulate(GameClock.DefaultFixedDeltaTime))
                {
                    _engine.Dispose();
                }

                throw;
            }
        }
    }

    private int _steps;

    /// <summary>A resimulator for <paramref name="mapText"/>, or false with why the map cannot be replayed on.</summary>
    public static bool TryCreate(string mapText, [System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out Resimulator? resimulator, [System.Diagnostics.CodeAnalysis.NotNullWhen(false)] out string? reason)
    {
        try
        {
            resimulator = new Resimulator(mapText);
            reason = null;
            return true;
        }
        catch (Exception ex) when (ex is MapFormatException or InvalidDataException or InvalidOperationException or NotSupportedException)
        {
            resimulator = null;
            reason = ex.Message;
            return false;
        }
    }

    /// <summary>The fingerprint of the map text (<see cref="MapFingerprint"/>): tapes of other maps are refused.</summary>
    public string Fingerprint { get; }

    /// <summary>The map's start pose, where every replay begins.</summary>
    public StartPositionInfo Start => new() { posX = _start.posX, posY = _start.posY, posZ = _start.posZ, rotY = _start.rotY };

    /// <summary>Replays a tape recorded under this build's rules; one of another simulation version is refused.</summary>
    public ReplayResult Replay(RunTape tape)
    {
        ArgumentNullException.ThrowIfNull(tape);
        if (tape.SimulationVersion != SimulationVersion.Current)
        {
            return new ReplayResult($"the tape was recorded under simulation version {tape.SimulationVersion}, and this game replays version {SimulationVersion.Current}");
        }

        return Run(tape);
    }

    /// <summary>
    /// Replays a tape under this build's rules whatever simulation version recorded it (the service's re-check of
    /// older runs); one from a newer version than this build knows is refused.
    /// </summary>
    public ReplayResult Revalidate(RunTape tape)
    {
        ArgumentNullException.ThrowIfNull(tape);
        if (tape.SimulationVersion > SimulationVersion.Current)
        {
            return new ReplayResult($"the tape was recorded under simulation version {tape.SimulationVersion}, newer than this game's {SimulationVersion.Current}");
        }

        return Run(tape);
    }

    private ReplayResult Run(RunTape tape)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        if (!string.Equals(tape.Fingerprint, Fingerprint, StringComparison.Ordinal))
        {
            return new ReplayResult("the tape was recorded on another map");
        }

        if (BitConverter.SingleToInt32Bits(tape.FixedStep) != BitConverter.SingleToInt32Bits(GameClock.DefaultFixedDeltaTime))
        {
            return new ReplayResult($"the tape runs steps of {tape.FixedStep} s, and this game steps {GameClock.DefaultFixedDeltaTime} s");
        }

        if (tape.StartX != _start.posX || tape.StartY != _start.posY || tape.StartZ != _start.posZ || tape.StartYaw != _start.rotY)
        {
            return new ReplayResult("the tape starts somewhere else than the map's start");
        }

        lock (Gate)
        {
            using (_engine.Simulate(tape.FixedStep))
            {
                return Play(tape);
            }
        }
    }

    private ReplayResult Play(RunTape tape)
    {
        float dt = tape.FixedStep;
        _poses.Clear();
        _checkpointSteps.Clear();
        _finished = _failed = false;
        _movement.stepFeel = new StepFeel(tape.CrispKeys, tape.HoldToJump);
        PlaceAtStart(clearCheckpoints: true);
        _poses.Add(Pose());

        var hash = new XxHash64();
        Span<byte> bits = stackalloc byte[20];
        var steps = tape.Steps;
        var events = tape.Events;
        int nextEvent = 0, timerStart = -1, finishStep = -1;
        bool stopped = false;
        for (_steps = 0; _steps < steps.Length; _steps++)
        {
            for (; nextEvent < events.Length && events[nextEvent].Step == _steps; nextEvent++)
            {
                switch (events[nextEvent].Kind)
                {
                    case TapeEventKind.BackToCheckpoint:
                        if (_checkpoints.Pose is { } pose)
                        {
                            _teleport.TeleportTo(pose);
                            _movement.ResetMotion();
                        }
                        else
                        {
                            PlaceAtStart(clearCheckpoints: true);
                            timerStart = -1;
                        }

                        stopped = _failed = false;
                        break;
                    case TapeEventKind.Restart:
                        PlaceAtStart(clearCheckpoints: true);
                        _checkpointSteps.Clear();
                        timerStart = -1;
                        stopped = _failed = false;
                        break;
                    case TapeEventKind.Pause:
                        stopped = true;
                        break;
                    case TapeEventKind.Resume:
                        stopped = _failed;
                        break;
                }
            }

            if (stopped || _failed)
            {
                return new ReplayResult($"step {_steps} runs while the run is {(_failed ? "failed" : "paused")}");
            }

            var input = steps[_steps];
            if (timerStart < 0 && input.Intent)
            {
                timerStart = _steps;
                if (Flat(_player.Transform.Position - _runStart).Length() > MaxDriftBeforeTimer)
                {
                    return new ReplayResult($"the player moved {Flat(_player.Transform.Position - _runStart).Length():0.00} units before the timer started at step {_steps}");
                }
            }

            _movement.Step(input, dt);
            var p = _player.Transform.Position;
            var r = _player.Transform.Rotation;
            BinaryPrimitives.WriteSingleLittleEndian(bits, p.X);
            BinaryPrimitives.WriteSingleLittleEndian(bits[4..], p.Y);
            BinaryPrimitives.WriteSingleLittleEndian(bits[8..], p.Z);
            BinaryPrimitives.WriteSingleLittleEndian(bits[12..], r.Y);
            BinaryPrimitives.WriteSingleLittleEndian(bits[16..], r.W);
            hash.Append(bits);
            _poses.Add(Pose());
            if (_finished)
            {
                _finishFraction = _detector.FinishEntryFraction;
                finishStep = _steps;
                break;
            }
        }

        if (finishStep >= 0 && finishStep != steps.Length - 1)
        {
            return new ReplayResult($"the run finished at step {finishStep}, and the tape goes on to step {steps.Length - 1}");
        }

        if (tape.TimerStartStep != timerStart && !(finishStep < 0 && tape.TimerStartStep < 0))
        {
            return new ReplayResult($"the tape says its timer started at step {tape.TimerStartStep}, and its inputs start it at step {timerStart}");
        }

        long? ms = finishStep < 0 ? null : timerStart < 0 ? 0 : OfficialTime.Milliseconds(finishStep - timerStart, _finishFraction, dt);
        return new ReplayResult(finishStep >= 0, ms, finishStep, timerStart, [.. _checkpointSteps], [.. _poses], hash.GetCurrentHashAsUInt64(), Fingerprint, dt);
    }

    // Where a run begins: the map's start, standing still, no layer entered yet.
    private void PlaceAtStart(bool clearCheckpoints)
    {
        if (clearCheckpoints)
        {
            _checkpoints.Clear();
        }

        _teleport.UpdateStartPosition(_start);
        _teleport.TeleportToStart();
        _movement.ResetMotion();
        _detector.ResetTriggers();
        _failed = false;
        _runStart = _player.Transform.Position;
    }

    private static Vector2 Flat(Vector3 v) => new(v.X, v.Z);

    private GhostPose Pose() => new(_player.Transform.Position, _player.Transform.EulerAngles.Y);

    private static (SceneObject Player, FP_Controller Movement, CharacterMover Mover) MakePlayer(StartPositionInfo start)
    {
        var player = new SceneObject("Player") { Tag = PlayerFactory.PlayerTag };
        player.Transform.Position = new Vector3(start.posX, start.posY, start.posZ);
        player.Transform.EulerAngles = new Vector3(0f, start.rotY, 0f);
        var mover = player.AddComponent<CharacterMover>(PlayerFactory.ConfigureMover);
        player.AddComponent<FP_Input>(i => i.UseMobileInput = false);
        var movement = player.AddComponent<FP_Controller>(c => c.canControl = false);
        return (player, movement, mover);
    }

    /// <summary>Lets go of the map and its engine.</summary>
    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }

        _disposed = true;
        lock (Gate)
        {
            using (_engine.Simulate(GameClock.DefaultFixedDeltaTime))
            {
                _engine.Dispose();
            }
        }
    }
}
