using System.Globalization;

namespace Cragstep.Edition;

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
