/*
 * Holds a two-valued choice whose text form is "1" or "0", the only texts TryRead accepts; other
 * text leaves the value as it was.
 */
namespace Cragstep.Edition.Menus;

/// <summary>On or off.</summary>
public sealed class ToggleSetting(string id, string title, bool defaultValue) : Setting(id, title)
{
    public bool Default { get; } = defaultValue;

    public bool Value { get; set; } = defaultValue;

    public override string Display => Value ? "On" : "Off";

    public override bool IsDefault => Value == Default;

    protected override string Text => Value ? "1" : "0";

    /// <summary>
    /// Direction is ignored, because with two values a step either way lands on the other.
    /// </summary>
    public override void Step(int direction) => Value = !Value;

    public override void Reset() => Value = Default;

    protected override bool TryRead(string text)
    {
        if (text is "0" or "1")
        {
            Value = text == "1";
            return true;
        }

        return false;
    }
}
