using Cragstep.Edition.Play;
using Cragstep.Edition.Play.Replay;
using Cragstep.Edition.Play.Watching;
using Kiln;
using Kiln.UI;

namespace Cragstep.Edition.Menus;

/// <summary>The name, the completion mark and the best time on a level list entry, read once the entry knows its level.</summary>
public sealed class LevelEntryRecord : Component
{
    public const string PassedMark = "\u2713";

    public LevelInfoPanel? Panel;

    public TextLabel? NameText;

    public TextLabel? MarkText;

    public TextLabel? BestText;

    /// <summary>"Watch best run": shown while the level's best run has its tape.</summary>
    public Button? WatchButton;

    /// <summary>Says that the level has checkpoints; hidden on levels without.</summary>
    public TextLabel? CheckpointsText;

    protected override void Awake() => WatchButton?.OnClick.AddListener(WatchBest);

    protected override void Start() => Refresh();

    public void Refresh()
    {
        if (Panel?.LevelInfo is not { } level)
        {
            return;
        }

        if (NameText is not null)
        {
            NameText.Text = LevelNames.NameOf(level);
        }

        CheckpointsText?.SceneObject.SetActive(level.HasCheckpoints);
        var record = RecordBook.Find(RecordShelf.BuiltIn, level.Id);
        bool passed = record is { Passed: true };
        MarkText?.SceneObject.SetActive(passed);
        if (MarkText is not null)
        {
            MarkText.Text = PassedMark;
        }

        string best = record?.Best is { } run ? $"{StringsManager.Instance().GetString("best_time")} {RunTime.Format(run.Centiseconds)}" : "";
        BestText?.SceneObject.SetActive(passed && best.Length > 0);
        if (BestText is not null)
        {
            BestText.Text = passed ? best : "";
        }

        WatchButton?.SceneObject.SetActive(passed && record?.Best is not null && File.Exists(TapeShelf.PathOf(RecordShelf.BuiltIn, level.Id)));
    }

    // The watch screen, and back to this list.
    private void WatchBest()
    {
        if (Panel?.LevelInfo is not { File: { } map } level)
        {
            return;
        }

        QuorvoAdapter0.OnClickAction();
        if (TapeShelf.Load(RecordShelf.BuiltIn, level.Id) is not { } tape)
        {
            Refresh();
            return;
        }

        Cragstep.Scenes.WatchRunScene.Watch(new WatchRequest(map, tape, LevelNames.NumberAndName(level), Cragstep.Scenes.Levels2018Scene.SceneName) { LightNumber = level.Number });
    }
}
