/*
 * Keeps one text from a list that is fetched anew on each use, so Step and TryRead go by the
 * current choices, while assigning Value directly checks nothing.
 */
namespace Cragstep.Edition.Menus;

/// <summary>One of a list of stored texts, shown by their names.</summary>
public sealed class ChoiceSetting(string id, string title, string defaultValue, Func<IReadOnlyList<string>> choices, Func<string, string> display)
    : Setting(id, title)
{
    public string Default { get; } = defaultValue;

    public string Value { get; set; } = defaultValue;

    public IReadOnlyList<string> Choices => choices();

    public override string Display => display(Value);

    public override bool IsDefault => Value == Default;

    protected override string Text => Value;

    public override void Step(int direction)
    {
        var all = Choices;
        if (all.Count == 0)
        {
            return;
        }

        // A value outside the list counts as index 0. Adding the count keeps the remainder from
        // going negative: with 6 choices, a step of -1 from index 0 gives 5 % 6 = 5, the last.
        int at = Math.Max(0, IndexOf(all, Value));
        Value = all[(at + Math.Sign(direction) + all.Count) % all.Count];
    }

    public override void Reset() => Value = Default;

    protected override bool TryRead(string text)
    {
        // An unlisted text leaves Value untouched.
        if (IndexOf(Choices, text) >= 0)
        {
            Value = text;
            return true;
        }

        return false;
    }

    private static int IndexOf(IReadOnlyList<string> all, string value)
    {
        for (int i = 0; i < all.Count; i++)
        {
            if (all[i] == value)
            {
                return i;
            }
        }

        return -1;
    }
}
