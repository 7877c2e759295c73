using System.Globalization;

namespace Cragstep.Edition.Menus;

/// <summary>A number on a fixed grid between two bounds.</summary>
public sealed class NumberSetting(string id, string title, float defaultValue, float min, float max, float step, Func<float, string> display)
    : Setting(id, title)
{
    public float Default { get; } = defaultValue;

    public float Min { get; } = min;

    public float Max { get; } = max;

    public float Value { get; set; } = defaultValue;

    public override string Display => display(Value);

    public override bool IsDefault => Value == Default;

    protected override string Text => Value.ToString("R", CultureInfo.InvariantCulture);

    public override void Step(int direction)
    {
        // Counted in steps, so repeated presses land on the grid and the default is met again exactly.
        double steps = Math.Round((Value - Default) / step) + Math.Sign(direction);
        float next = (float)Math.Round(Default + (steps * step), 4);
        Value = Math.Clamp(next, Min, Max);
    }

    /// <summary>The screen shows a track to drag and a field to type into, not only the arrows.</summary>
    public bool Slider { get; init; }

    /// <summary>Where the value sits between <see cref="Min"/> (0) and <see cref="Max"/> (1).</summary>
    public float Fraction => Max > Min ? (Value - Min) / (Max - Min) : 0f;

    /// <summary>Takes the grid value nearest to <paramref name="fraction"/> of the way from <see cref="Min"/> to <see cref="Max"/>.</summary>
    public void SetFraction(float fraction) => Set(Min + (Math.Clamp(fraction, 0f, 1f) * (Max - Min)));

    /// <summary>Takes a value the player typed, to a hundredth and within the bounds: false (and nothing changed) when it is no number.</summary>
    public bool TryType(string text)
    {
        string trimmed = (text ?? "").Trim().TrimEnd('°').Trim().Replace(',', '.');
        if (trimmed.Length is 0 or > 16 || !float.TryParse(trimmed, NumberStyles.Float, CultureInfo.InvariantCulture, out float value) || !float.IsFinite(value))
        {
            return false;
        }

        Value = Math.Clamp((float)Math.Round(value, 2), Min, Max);
        return true;
    }

    private void Set(float value)
    {
        double steps = Math.Round((value - Default) / step);
        Value = Math.Clamp((float)Math.Round(Default + (steps * step), 4), Min, Max);
    }

    public override void Reset() => Value = Default;

    protected override bool TryRead(string text)
    {
        if (float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out float value) && float.IsFinite(value) && value >= Min && value <= Max)
        {
            Value = value;
            return true;
        }

        return false;
    }
}
