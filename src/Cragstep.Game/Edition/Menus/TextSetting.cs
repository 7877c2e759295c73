namespace Cragstep.Edition.Menus;

/// <summary>A line of text the player types (an address, a name); <paramref name="accepts"/> says which texts are values.</summary>
public sealed class TextSetting(string id, string title, string defaultValue, int maxLength, Func<string, bool> accepts) : Setting(id, title)
{
    public string Default { get; } = defaultValue;

    public string Value { get; set; } = defaultValue;

    public int MaxLength { get; } = maxLength;

    public override string Display => Value.Length == 0 ? "—" : Value;

    public override bool IsDefault => Value == Default;

    protected override string Text => Value;

    protected override int MaxStoredLength => MaxLength;

    /// <summary>Text settings have no steps; the screen gives them a field.</summary>
    public override void Step(int direction)
    {
    }

    public override void Reset() => Value = Default;

    /// <summary>Takes a typed text (trimmed); false, and nothing changes, when it is not a value.</summary>
    public bool TryType(string text) => TryRead((text ?? "").Trim());

    protected override bool TryRead(string text)
    {
        if (text.Length > MaxLength || !accepts(text))
        {
            return false;
        }

        Value = text;
        return true;
    }
}
