using System.Numerics;
using Cragstep.Edition.Look;
using Cragstep.Edition.Play.Ghosts;
using Cragstep.Edition.Player;
using Kiln;
using Kiln.Rendering;
using Kiln.UI;

namespace Cragstep.Edition.Play.Watching;

public sealed partial class RunWatcher
{
    /// <summary>The camera's place and turn for a pose in a view: behind and above it, looking at it, or at its eyes.</summary>
    public static (Vector3 Position, Quaternion Rotation) CameraFor(GhostPose pose, WatchView view)
    {
        var heading = MathX.Euler(0f, pose.Yaw, 0f);
        if (view == WatchView.FirstPerson)
        {
            return (pose.Position + new Vector3(0f, PlayerFactory.HeadHeight, 0f), heading);
        }

        var eye = pose.Position + MathX.Rotate(heading, BehindOffset);
        var look = pose.Position + BehindTarget - eye;
        float flat = MathF.Sqrt((look.X * look.X) + (look.Z * look.Z));
        float pitch = -MathF.Atan2(look.Y, flat) * MathX.Rad2Deg;
        return (eye, MathX.Euler(pitch, pose.Yaw, 0f));
    }

    /// <summary>How far in front of a block between the figure and the camera the camera is drawn in.</summary>
    public const float WallMargin = 0.3f;

    // A block between the figure and the camera would fill the view: the camera comes in along the same line, so it
    // still looks at the figure.
    private static Vector3 InFrontOfWalls(Vector3 target, Vector3 eye)
    {
        var line = eye - target;
        float length = line.Length();
        if (length <= WallMargin || !Kiln.Physics.Physics.Raycast(target, line / length, out var hit, length))
        {
            return eye;
        }

        // Right against the figure the margin would put it back past the block: halfway there instead.
        float along = hit.Distance > 2f * WallMargin ? hit.Distance - WallMargin : hit.Distance * 0.5f;
        return target + (line / length * along);
    }

    // The figure, the camera and the controls at the step the play head is on.
    private void Place()
    {
        if (_watch is not { } watch)
        {
            return;
        }

        var pose = watch.Pose;
        if (Figure is not null)
        {
            Figure.Transform.Position = pose.Position;
            Figure.Transform.Rotation = MathX.Euler(0f, pose.Yaw, 0f);
            bool body = View == WatchView.Behind;
            if (Figure.ActiveSelf != body)
            {
                Figure.SetActive(body);
            }
        }

        if (Eye is not null)
        {
            var (position, rotation) = CameraFor(pose, View);
            Eye.Transform.Position = View == WatchView.Behind ? InFrontOfWalls(pose.Position + BehindTarget, position) : position;
            Eye.Transform.Rotation = rotation;
        }

        if (_shownStep == watch.Step)
        {
            return;
        }

        _shownStep = watch.Step;
        _timer?.Show(watch.TimerSeconds);
        ShowSplit(watch);
        if (TimeFill is not null)
        {
            TimeFill.RectTransform.AnchorMax = new Vector2(watch.Fraction, 1f);
        }

        if (TimeText is not null)
        {
            TimeText.Text = $"{RunTime.Format(RunTime.Centiseconds(watch.Seconds))} / {RunTime.Format(RunTime.Centiseconds(watch.Duration))}";
        }
    }

    // The split of the last checkpoint reached, while the tape is within a moment of it.
    private void ShowSplit(RunWatch watch)
    {
        int reached = watch.CheckpointsReached;
        bool show = reached > 0 && (watch.Step - watch.CheckpointStep(reached - 1)) * watch.Result.FixedStep <= SplitSeconds;
        (SplitPanel ?? SplitText?.SceneObject)?.SetActive(show);
        if (!show || SplitText is null)
        {
            return;
        }

        int index = reached - 1;
        long split = watch.SplitCentiseconds(index);
        long? difference = _reference is { } best && index < best.Count ? split - best[index] : null;
        SplitText.Text = difference is { } d ? RunTime.Format(split) + "   " + RunTime.FormatDifference(d) : RunTime.Format(split);
        SplitText.Color = difference switch
        {
            < 0 => GameLook.SplitAhead,
            > 0 => GameLook.SplitBehind,
            _ => Color.White,
        };
    }

    private void Show(bool watching)
    {
        Hud?.SetActive(watching);
        Figure?.SetActive(watching && View == WatchView.Behind);
        if (Eye is not null)
        {
            Eye.Enabled = watching;
        }
    }

    private void ShowPause() => SetCaption(PauseButton, _watch is { Paused: true } ? "watch_play" : "watch_pause");

    private void ShowView() => SetCaption(ViewButton, View == WatchView.Behind ? "watch_view_first_person" : "watch_view_behind");

    // The chosen speed's button stands out.
    private void ShowSpeed()
    {
        for (int i = 0; i < SpeedButtons.Length && i < RunWatch.Speeds.Length; i++)
        {
            if (SpeedButtons[i].TargetGraphic is { } face)
            {
                face.Color = _watch?.Speed == RunWatch.Speeds[i] ? GameLook.Accent : GameLook.Quiet;
            }
        }
    }

    private static void SetCaption(Button? button, string key)
    {
        if (button?.GetComponentInChildren<TextLabel>(includeInactive: true) is not { } label)
        {
            return;
        }

        if (label.GetComponent<LocalizedText>() is { } localized)
        {
            localized.WordKey = key;
        }

        label.Text = StringsManager.Instance().GetString(key);
    }
}
