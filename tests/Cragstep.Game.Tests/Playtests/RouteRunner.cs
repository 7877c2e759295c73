using System.Numerics;
using Cragstep.Game.Tests.Level;
using Cragstep.Level;
using Kiln;
using Kiln.Input;
using Cragstep.Edition.Input;
using navkit;

namespace Cragstep.Game.Tests.Playtests;

/// <summary>
/// Plays a route (a built-in one or one written in a test) through the real play scene as a person would. With the
/// keyboard: W to walk, Shift to run, Space to jump, the heading turned toward each point. With the gamepad: the left
/// stick forward, the right trigger to run, A to jump, and the right stick turning the view (standing still until it
/// faces the next point). The outcome is what the level controller decided. The steps follow the route format's rules
/// (tools/LevelGen/README.md) but for two things the golden tapes were recorded with: the jump key is pressed only in
/// the first second of its step, and the heading keeps turning toward a point farther than half a unit even after the
/// point counted as reached, while the step waits for its landing.
/// </summary>
internal sealed class RouteRunner
{
    private const float SteerRadius = 0.5f, StepTimeout = 10f, Tail = 2f, GroundedBeforeJump = 0.05f;

    // The pad turns in place until it faces within this many degrees, then walks and keeps steering.
    private const float Aligned = 4f;

    private readonly PlayScene _play;
    private readonly bool _pad;
    private readonly List<string> _trace = [];
    private bool _forward, _run, _jump;
    private float _look;
    private float _time, _groundedFor;

    public RouteRunner(PlayScene play, bool pad = false)
    {
        _play = play;
        _pad = pad;
    }

    /// <summary>What <see cref="Play(Route)"/> says when every step got where it aimed but the level did not end.</summary>
    public const string EndedShort = "after the last step: the finish was never reached";

    /// <summary>The last positions, for the failure message.</summary>
    public IReadOnlyList<string> Trace => _trace;

    public Vector3 Position => Player.Transform.Position;

    /// <summary>Null when the level was finished, else why not.</summary>
    public string? Play(Route route) => Play(route, 0, route.Steps.Count);

    /// <summary>
    /// Plays steps <paramref name="first"/> up to (not including) <paramref name="end"/>; played to the last step, it
    /// then waits for the finish as <see cref="Play(Route)"/> does. Null when the steps ran out or the level was finished.
    /// </summary>
    public string? Play(Route route, int first, int end)
    {
        for (int i = first; i < end; i++)
        {
            var step = route.Steps[i];
            string? outcome = step.Kind switch
            {
                RouteStepKind.Wait => Wait(step.Seconds),
                RouteStepKind.Face => Face(step.Yaw),
                _ => MoveTo(step),
            };
            if (outcome is not null)
            {
                return outcome == Finished ? null : $"step {i + 1} ({step}): {outcome}";
            }
        }

        if (end < route.Steps.Count)
        {
            return null;
        }

        string? tail = Frames(Tail, null);
        return tail == Finished ? null : tail is null ? EndedShort : $"after the last step: {tail}";
    }

    private const string Finished = "finished";

    private SceneObject Player => _play.Player;

    private FP_Controller Movement => _play.Movement;

    private string? Wait(float seconds)
    {
        (_forward, _run, _jump, _look) = (false, false, false, 0f);
        return Frames(seconds, null);
    }

    private string? Face(float yaw)
    {
        if (!_pad)
        {
            Player.Transform.Rotation = MathX.Euler(0f, yaw, 0f);
            return null;
        }

        (_forward, _run, _jump) = (false, false, false);
        string? outcome = Frames(StepTimeout, () => Steer(yaw) < 0.5f, () => MathF.Abs(YawError(yaw)) < 0.5f);
        return outcome == Timeout ? $"could not turn to {yaw}° with the stick" : outcome;
    }

    private float YawError(float yaw)
    {
        float current = Player.Transform.EulerAngles.Y;
        return ((yaw - current + 540f) % 360f) - 180f;
    }

    /// <summary>Tilts the right stick to turn toward a heading this frame; returns how far off it is now.</summary>
    private float Steer(float yaw)
    {
        float error = YawError(yaw);
        float perFrame = PadSettings.LookDegreesPerSecond * PadSettings.LookSensitivity * _play.Script.Host.FrameDelta;
        float want = Math.Clamp(error / perFrame, -1f, 1f);
        // Past the dead zone: the stick's tilt is rescaled from its edge, so undo that to turn by exactly what is left.
        float zone = PadSettings.LookDeadZone;
        _look = want == 0f ? 0f : MathF.Sign(want) * (zone + 0.001f + ((1f - zone - 0.001f) * MathF.Abs(want)));
        return MathF.Abs(error);
    }

    private string? MoveTo(RouteStep step)
    {
        var target = new Vector2(step.X, step.Z);
        var line = target - Flat(Player.Transform.Position);
        bool jumped = false, landed = false;
        float began = _time;
        bool facing = !_pad;
        (_forward, _run) = (facing, step.Run);
        string? outcome = Frames(StepTimeout, () =>
        {
            var toTarget = target - Flat(Player.Transform.Position);
            float heading = MathF.Atan2(toTarget.X, toTarget.Y) * MathX.Rad2Deg;
            _look = 0f;
            if (_pad)
            {
                float off = toTarget.Length() > SteerRadius || !facing ? Steer(heading) : 0f;
                if (!facing && off < Aligned)
                {
                    facing = true;
                    began = _time;
                }

                _forward = facing;
                if (!facing)
                {
                    _jump = false;
                    return false;
                }
            }
            else if (toTarget.Length() > SteerRadius)
            {
                Face(heading);
            }

            // A jump key held through a landing does not jump again: it is pressed once the feet have been down a moment.
            _jump = step.Jump && !jumped && _time - began < 1f && _groundedFor >= GroundedBeforeJump - 1e-4f;
            return false;
        }, () =>
        {
            if (step.Jump && !jumped && !Movement.grounded && Movement.moveDirection.Y > 0f)
            {
                jumped = true;
            }
            else if (jumped && !landed && Movement.grounded)
            {
                landed = true;
            }

            var left = target - Flat(Player.Transform.Position);
            bool reached = left.Length() <= step.Radius || Vector2.Dot(left, line) <= 0f;
            return reached && (!step.Jump || landed);
        });
        if (outcome == Timeout)
        {
            return step.Jump && !jumped
                ? "the jump never took off"
                : $"did not get there within {StepTimeout} s; stuck at {Describe(Player.Transform.Position)}";
        }

        return outcome;
    }

    private const string Timeout = "timeout";

    /// <summary>Runs frames until <paramref name="done"/> holds (null), time runs out, or the level ends.</summary>
    private string? Frames(float seconds, Func<bool>? before, Func<bool>? done = null)
    {
        var host = _play.Script.Host;
        float end = _time + seconds;
        while (_time < end - 1e-6f)
        {
            before?.Invoke();
            if (_pad)
            {
                PadFrame();
            }
            else
            {
                // On the touch controls RUN alone runs ahead; with the stick forward too it would go twice as fast.
                Key(Kiln.Input.Key.W, _forward && !(_run && _play.Movement.playerInput is { UseMobileInput: true }));
                Key(Kiln.Input.Key.LeftShift, _run);
                Key(Kiln.Input.Key.Space, _jump);
            }

            host.Step();
            _time += host.FrameDelta;
            _groundedFor = Movement.grounded ? _groundedFor + host.FrameDelta : 0f;
            var p = Player.Transform.Position;
            _trace.Add($"{_time:0.00}s {Describe(p)} grounded {Movement.grounded}");
            if (_trace.Count > 12)
            {
                _trace.RemoveAt(0);
            }

            switch (_play.Controller.State)
            {
                case LevelUiState.Finish:
                    return Finished;
                case LevelUiState.Fail:
                    return p.Y < Cragstep.GlobalAppInfo.MinimumY ? $"fell below the world near {Describe(p)}" : $"touched a hazard at {Describe(p)}";
            }

            if (done?.Invoke() == true)
            {
                return null;
            }
        }

        return done is null ? null : Timeout;
    }

    private void PadFrame()
    {
        var pad = _play.Script.Host.Input.Pad;
        pad.Connected = true;
        pad.LeftStick = new Vector2(0f, _forward ? 1f : 0f);
        pad.RightStick = new Vector2(_look, 0f);
        pad.RightTrigger = _run ? 1f : 0f;
        if (_jump)
        {
            pad.Press(PadButton.A);
        }
        else
        {
            pad.Release(PadButton.A);
        }
    }

    private void Key(Key key, bool held)
    {
        var input = _play.Script.Host.Input;
        if (held && !input.Held.Contains(key))
        {
            input.Press(key);
        }
        else if (!held && input.Held.Contains(key))
        {
            input.Release(key);
        }
    }

    private static Vector2 Flat(Vector3 v) => new(v.X, v.Z);

    private static string Describe(Vector3 v) => $"({v.X:0.00}, {v.Y:0.00}, {v.Z:0.00})";
}
