using Kiln.Input;

namespace Kiln.UI;

/// <summary>
/// A focus for menus without a mouse: the arrows, the d-pad or a flick of the left stick move it to the nearest
/// button (or text field) in that direction, Enter or the pad's A presses it. Only what a click at its centre would
/// reach can take the focus, on the topmost canvas that has any, so an alert's cover or a panel in front keeps the
/// focus to itself. A screen's focus starts on its first control in reading order; the focus an overlay covered
/// comes back when the overlay goes. Items of a scroll view are reachable while the view is, and are scrolled into
/// sight when focused.
/// </summary>
public sealed partial class FocusNavigator
{
    // A flick: the stick must pass the first pull to move once and come back within the second to move again.
    private const float StickFlick = 0.6f, StickRest = 0.3f;

    private readonly UiSystem _ui;
    private Component? _focused;
    private Component? _covered;
    private bool _stickOut;

    internal FocusNavigator(UiSystem ui) => _ui = ui;

    /// <summary>The focus navigator of the running engine, or null when none runs.</summary>
    public static FocusNavigator? Current => Engine.Current is { } engine ? UiSystem.For(engine).Focus : null;

    /// <summary>The focused button or text field, or null.</summary>
    public Component? Focused => _focused;

    /// <summary>Set by the game while the player is in play: the focus goes away and the keys and pad are the player's.</summary>
    public bool Suspended { get; set; }

    /// <summary>Moves the focus to a control (tests and screens that want a different start use it).</summary>
    public void Focus(Component? control)
    {
        _focused = control;
        _covered = null;
        if (control is not null)
        {
            ScrollIntoView(control);
        }
    }

    internal void Process(InputState input, bool cursorLocked)
    {
        _paused = cursorLocked;
        if (Suspended || cursorLocked)
        {
            _focused = null;
            _covered = null;
            return;
        }

        Validate();
        if (_focused is null)
        {
            return;
        }

        if (IsEditing(_focused))
        {
            return;
        }

        if (Direction(input) is { } direction)
        {
            Move(direction);
        }

        if (input.Pressed.Contains(Key.Enter) || input.Pad.Pressed.Contains(PadButton.A))
        {
            Press(_focused);
        }
    }

    private void Validate()
    {
        if (_focused is not null && !IsReachable(_focused))
        {
            // Still there but covered: an alert or a panel came in front; give the focus back when it goes.
            if (_focused.IsAlive && _focused.SceneObject.ActiveInHierarchy && _covered is null)
            {
                _covered = _focused;
            }

            _focused = null;
        }

        if (_focused is not null)
        {
            return;
        }

        if (_covered is { } covered && IsReachable(covered))
        {
            _focused = covered;
            _covered = null;
            return;
        }

        if (_covered is { IsAlive: false })
        {
            _covered = null;
        }

        var candidates = Candidates();
        _focused = candidates.Count == 0 ? null : First(candidates);
        if (_focused is not null)
        {
            ScrollIntoView(_focused);
        }
    }

    private void Move(Vector2 direction)
    {
        var from = ((RectTransform)_focused!.Transform).ScreenRect;
        Component? best = null;
        float bestScore = float.PositiveInfinity, bestSide = float.PositiveInfinity;
        foreach (var candidate in Candidates())
        {
            if (candidate == _focused)
            {
                continue;
            }

            var to = ((RectTransform)candidate.Transform).ScreenRect;
            var offset = to.Center - from.Center;
            float along = Vector2.Dot(offset, direction);
            if (along <= 0.5f)
            {
                continue;
            }

            // Prefer what lies in the same row or column (the gap across the direction), then the nearest.
            var across = new Vector2(direction.Y, -direction.X);
            float gap = GapAcross(from, to, across);
            float side = MathF.Abs(Vector2.Dot(offset, across));
            float score = along + (gap * 3f);
            if (score < bestScore - 0.01f || (MathF.Abs(score - bestScore) <= 0.01f && side < bestSide))
            {
                (best, bestScore, bestSide) = (candidate, score, side);
            }
        }

        if (best is not null)
        {
            _focused = best;
            ScrollIntoView(best);
        }
    }

    // How far apart two rectangles are across the direction of travel: 0 when they overlap on that axis.
    private static float GapAcross(Rect a, Rect b, Vector2 across)
    {
        bool horizontal = MathF.Abs(across.X) > MathF.Abs(across.Y);
        float aMin = horizontal ? a.XMin : a.YMin, aMax = horizontal ? a.XMax : a.YMax;
        float bMin = horizontal ? b.XMin : b.YMin, bMax = horizontal ? b.XMax : b.YMax;
        return MathF.Max(0f, MathF.Max(bMin - aMax, aMin - bMax));
    }

    private static Component First(List<Component> candidates)
    {
        // Reading order: top row first (rows of half a control's height), then left to right.
        Component first = candidates[0];
        var firstRect = ((RectTransform)first.Transform).ScreenRect;
        foreach (var candidate in candidates)
        {
            var r = ((RectTransform)candidate.Transform).ScreenRect;
            float tolerance = MathF.Min(r.Height, firstRect.Height) * 0.5f;
            bool higher = r.Center.Y > firstRect.Center.Y + tolerance;
            bool sameRow = MathF.Abs(r.Center.Y - firstRect.Center.Y) <= tolerance;
            if (higher || (sameRow && r.Center.X < firstRect.Center.X))
            {
                (first, firstRect) = (candidate, r);
            }
        }

        return first;
    }

    private Vector2? Direction(InputState input)
    {
        var pad = input.Pad;
        if (input.Pressed.Contains(Key.UpArrow) || pad.Pressed.Contains(PadButton.DPadUp))
        {
            return Vector2.UnitY;
        }

        if (input.Pressed.Contains(Key.DownArrow) || pad.Pressed.Contains(PadButton.DPadDown))
        {
            return -Vector2.UnitY;
        }

        if (input.Pressed.Contains(Key.LeftArrow) || pad.Pressed.Contains(PadButton.DPadLeft))
        {
            return -Vector2.UnitX;
        }

        if (input.Pressed.Contains(Key.RightArrow) || pad.Pressed.Contains(PadButton.DPadRight))
        {
            return Vector2.UnitX;
        }

        var stick = pad.LeftStick;
        float pull = MathF.Max(MathF.Abs(stick.X), MathF.Abs(stick.Y));
        if (_stickOut)
        {
            _stickOut = pull > StickRest;
            return null;
        }

        if (pull < StickFlick)
        {
            return null;
        }

        _stickOut = true;
        return MathF.Abs(stick.X) > MathF.Abs(stick.Y) ? new Vector2(MathF.Sign(stick.X), 0f) : new Vector2(0f, MathF.Sign(stick.Y));
    }

    private static void Press(Component control)
    {
        switch (control)
        {
            case Button button:
                button.Click();
                break;
            case TextInput field:
                field.Focus();
                break;
        }
    }

    private static bool IsEditing(Component control) => control is TextInput { IsFocused: true };
}
