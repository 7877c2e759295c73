using System.Globalization;
using Cragstep.Edition.Play;
using Kiln;
using Kiln.UI;

namespace Cragstep.Edition.Menus;

/// <summary>"✓ N / total" at the top of the level list: how many of the listed levels have been completed.</summary>
public sealed class LevelProgressLabel : Component
{
    public TextLabel? Label;

    public LevelsBundle Levels = new();

    protected override void Start() => Refresh();

    public static int PassedCount(LevelsBundle bundle) =>
        bundle.Levels.Count(l => RecordBook.Find(RecordShelf.BuiltIn, l.Id) is { Passed: true });

    public void Refresh()
    {
        if (Label is not null)
        {
            Label.Text = string.Format(CultureInfo.InvariantCulture, "{0} {1} / {2}", LevelEntryRecord.PassedMark, PassedCount(Levels), Levels.Levels.Length);
        }
    }
}
