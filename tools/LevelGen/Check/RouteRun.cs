/*
 * Plays a route's steps through PlayerSim and reports how the run ended. Play builds one sim and
 * one Runner, feeds it the steps in order and stops at the first one that returns an outcome
 * string; null means carry on. Waiting and moving steps both end up in Frames, which advances the
 * clock, runs the fixed steps and tests for finish, hazard and fall. The eased axis, time
 * accumulator, clock and jump list carry over between steps, so each step starts from the motion
 * the last one left.
 */
using System.Numerics;
using Cragstep.Tools.LevelGen.Routes;
using Cragstep.Tools.LevelGen.World;

namespace Cragstep.Tools.LevelGen.Check;

/// <summary>What happened when a route was played in the simulation.</summary>
public sealed record RouteResult(bool Finished, string Outcome, float Seconds, IReadOnlyList<JumpRecord> Jumps, float MaxSpeed);

/// <summary>One jump as flown: where it took off and landed, its ground speed and the heights of both ends.</summary>
public sealed record JumpRecord(int Step, Vector3 TakeOff, Vector3 Landing, float Speed)
{
    public float Rise => Landing.Y - TakeOff.Y;

    public float Distance => new Vector2(Landing.X - TakeOff.X, Landing.Z - TakeOff.Z).Length();
}

/// <summary>Plays a route through <see cref="PlayerSim"/> by the rules written at the top of <see cref="RouteText"/>.</summary>
public static class RouteRun
{
    /// <summary>
    /// An AxisRate of 3 per second takes the forward axis from 0 to 1 in a third of a second, 20
    /// frames at 60 fps. GroundedBeforeJump asks for 0.05 s on the ground, which is 3 frames at 60
    /// fps and 2 at 30 fps.
    /// </summary>
    private const float SteerRadius = 0.5f, StepTimeout = 10f, Tail = 2f, AxisRate = 3f, MinimumY = -100f, GroundedBeforeJump = 0.05f;

    /// <summary>When set, every frame's position is written here (for looking into a failing route).</summary>
    public static TextWriter? Trace { get; set; }

    public static RouteResult Play(VoxelWorld world, Route route, SimSettings settings)
    {
        var start = world.Start ?? throw new InvalidOperationException("The level has no start position.");
        var sim = new PlayerSim(world, new Vector3(start.X + settings.StartOffsetX, start.Y, start.Z), start.RotY, settings.HalfWidth, settings.SideHalfWidth, settings.SpeedScale);
        var run = new Runner(world, sim, settings);
        for (int i = 0; i < route.Steps.Count; i++)
        {
            var outcome = run.Step(i, route.Steps[i]);
            if (outcome is not null)
            {
                // Only the exact text "finished" counts as success, so it must stay the same as
                // the string Frames returns.
                return run.Result(outcome == "finished", outcome);
            }
        }

        // The keys stay as the last step left them, so a body still moving or in the air gets 2
        // more seconds to meet the finish. Running out of time gives null here, which becomes the
        // "route ended" text below.
        string? tail = run.Frames(Tail, () => false);
        return run.Result(tail == "finished", tail ?? "route ended without reaching the finish");
    }

    private sealed class Runner(VoxelWorld world, PlayerSim sim, SimSettings settings)
    {
        private readonly List<JumpRecord> _jumps = [];
        private float _axis, _accumulator, _time, _maxSpeed, _groundedFor;
        private bool _forward, _run, _jump;

        public RouteResult Result(bool finished, string outcome) => new(finished, outcome, _time, _jumps, _maxSpeed);

        public string? Step(int index, RouteStep step)
        {
            switch (step.Kind)
            {
                case StepKind.Wait:
                    (_forward, _run, _jump) = (false, false, false);
                    // Releasing the keys doesn't stop the body at once: the axis eases down to 0,
                    // so it still coasts for up to a third of a second.
                    return Frames(step.Seconds, () => false);
                case StepKind.Face:
                    // Turning takes no simulated time; the new yaw is first used by the next
                    // step's fixed steps.
                    sim.Yaw = step.Yaw;
                    return null;
                default:
                    return MoveTo(index, step);
            }
        }

        private string? MoveTo(int index, RouteStep step)
        {
            var target = new Vector2(step.X, step.Z);
            var from = Flat(sim.Position);
            // Kept from the start of the step as the direction of travel, to tell later when the
            // body has passed the target.
            var line = target - from;
            bool jumped = false, landed = false, reached = false;
            Vector3 takeOff = default;
            float takeOffSpeed = 0, began = _time;
            int frame = 0;
            (_forward, _run) = (true, step.Run);
            string? outcome = Frames(StepTimeout, () =>
            {
                var toTarget = target - Flat(sim.Position);
                // Steering stops close to the target, where a small sideways error would swing the
                // yaw widely, and stays off once the target is reached, so an overshooting body
                // doesn't turn back.
                if (!reached && toTarget.Length() > SteerRadius)
                {
                    // Yaw 0 faces +Z, so X goes first: a target straight along +X gives 90
                    // degrees. Flat has put the world's Z into Y.
                    sim.Yaw = MathF.Atan2(toTarget.X, toTarget.Y) * 180f / MathF.PI;
                }

                // Jump is held from the first frame that meets the lag and ground time until
                // take-off is seen, but only in the step's first 1.5 s. A lag of 2 holds back
                // frames 0 and 1.
                _jump = step.Jump && !jumped && frame >= settings.JumpLagFrames && _groundedFor >= GroundedBeforeJump - 1e-4f && _time - began < 1.5f;
                frame++;
                return false;
            }, after: () =>
            {
                // Upward speed tells a jump from walking off an edge. This runs after the frame's
                // fixed steps, so the recorded take-off is already slightly into the flight.
                if (step.Jump && !jumped && !sim.Grounded && sim.VerticalSpeed > 0)
                {
                    jumped = true;
                    takeOff = sim.Position;
                    takeOffSpeed = sim.HorizontalSpeed;
                }
                else if (jumped && !landed && sim.Grounded)
                {
                    landed = true;
                    _jumps.Add(new JumpRecord(index, takeOff, sim.Position, takeOffSpeed));
                }

                var left = target - Flat(sim.Position);
                // Passing the target counts as reaching it, even outside the radius: going from
                // (0, 0) to (0, 10), a body at (3, 10.1) has left = (-3, -0.1), whose dot product
                // with (0, 10) is -1. The flag latches, so drifting back out doesn't clear it.
                reached |= left.Length() <= step.Radius || Vector2.Dot(left, line) <= 0;
                // A jump step also waits for the landing, so the next step doesn't begin in
                // mid-air.
                return reached && (!step.Jump || landed);
            });
            if (outcome == "timeout")
            {
                return step.Jump && !jumped
                    ? $"step {index + 1}: the jump never took off"
                    : $"step {index + 1}: did not reach ({step.X}, {step.Z}) within {StepTimeout} s, stuck at {Describe(sim.Position)}";
            }

            return outcome;
        }

        /// <summary>Runs frames until <paramref name="after"/> says done (null), the time is up ("timeout") or the level ends.</summary>
        public string? Frames(float seconds, Func<bool> before, Func<bool>? after = null)
        {
            float end = _time + seconds;
            while (_time < end - 1e-6f)
            {
                // Runs before the physics so that a new yaw acts in this frame; its return value
                // is ignored.
                before();
                _axis = Ease(_axis, _forward ? 1f : 0f, settings.FrameDelta);
                _accumulator += settings.FrameDelta;
                // Fixed steps follow their own clock. With 0.02 s steps at 60 fps, the first frame
                // runs none, the second runs one and leaves 0.0133 s over for the third.
                while (_accumulator >= PlayerSim.FixedDelta - 1e-6f)
                {
                    _accumulator -= PlayerSim.FixedDelta;
                    sim.FixedStep();
                    _maxSpeed = MathF.Max(_maxSpeed, sim.HorizontalSpeed);
                }

                // The controller samples its input after the frame's fixed steps, so they see it next frame.
                sim.InputZ = _axis;
                sim.Run = _run;
                sim.Jump = _jump;
                _time += settings.FrameDelta;
                _groundedFor = sim.Grounded ? _groundedFor + settings.FrameDelta : 0;
                Trace?.WriteLine($"{_time:0.000} {Describe(sim.Position)} grounded {sim.Grounded} speed {sim.HorizontalSpeed:0.00} yaw {sim.Yaw:0.0} axis {_axis:0.00} jump {_jump}");
                var cell = new Cell((int)MathF.Floor(sim.Position.X), (int)MathF.Floor(sim.Position.Y), (int)MathF.Floor(sim.Position.Z));
                // Tested ahead of hazard, fall and the step's own goal, so touching the finish
                // ends the route even halfway through a step.
                if (world.IsFinish(cell))
                {
                    return "finished";
                }

                if (world.IsHurt(cell))
                {
                    return $"touched a hazard at {cell}";
                }

                if (sim.Position.Y < MinimumY)
                {
                    return "fell below the world";
                }

                if (after?.Invoke() == true)
                {
                    return null;
                }
            }

            // Without a goal to meet, using up the time is the normal end.
            return after is null ? null : "timeout";
        }

        private static float Ease(float current, float target, float delta)
        {
            float step = AxisRate * delta;
            return current < target ? MathF.Min(current + step, target) : MathF.Max(current - step, target);
        }

        private static Vector2 Flat(Vector3 v) => new(v.X, v.Z);

        private static string Describe(Vector3 v) => $"({v.X:0.00}, {v.Y:0.00}, {v.Z:0.00})";
    }
}
