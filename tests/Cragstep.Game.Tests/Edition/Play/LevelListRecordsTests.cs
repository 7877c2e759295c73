/*
 * Checks what the level list and the play screen show from the record book and the string tables.
 * The list test writes and saves records first, then loads the scene and reads the labels of its
 * entries. The others go through the built-in catalogue, so a level added there without a name in
 * English and Russian, or with a title too long for the label, fails here.
 */
using Cragstep.Edition.Menus;
using Cragstep.Edition.Play;
using Cragstep.Game.Tests.Level;
using Cragstep.Scenes;

namespace Cragstep.Game.Tests.Edition.Play;

/// <summary>The level list's names, completion marks, best times and progress, and the name on the play screen.</summary>
[Collection(EngineCollection.Name)]
public sealed class LevelListRecordsTests
{
    [Fact]
    public void Passed_levels_show_a_mark_and_their_best_and_the_top_shows_how_many_of_all_are_passed()
    {
        using var s = new SceneScript();
        var passedFast = RecordBook.Open(RecordShelf.BuiltIn, "01", "f");
        passedFast.Complete(1234);
        // The slower second time must not replace the first: the list still shows 0:12.34.
        passedFast.Complete(1500);
        // 6100 centiseconds are 61 seconds, shown as 1:01.00.
        RecordBook.Open(RecordShelf.BuiltIn, "02", "f").Complete(6100);
        var tried = RecordBook.Open(RecordShelf.BuiltIn, "03", "f");
        // An attempt and a fail without a completion leave the level unmarked.
        tried.BeginAttempt();
        tried.AddFail();
        var changedMap = RecordBook.Open(RecordShelf.BuiltIn, "04", "old");
        changedMap.Complete(900);
        // Opening the record with another fingerprint drops the best, which belonged to the old
        // map, but the level still counts as passed.
        RecordBook.Open(RecordShelf.BuiltIn, "04", "new");
        RecordBook.Save();

        s.Load(Levels2018Scene.SceneName, frames: 3);

        var list = s.Find<LevelsSceneController>();
        var entries = list.Entries.Select(e => e.GetComponent<LevelEntryRecord>()!).ToArray();
        string best = StringsManager.Instance().GetString("best_time");
        // Looked up by id: the list shows the levels in play order, which is not the order of their ids.
        var byId = list.Entries.ToDictionary(e => e.LevelInfo!.Id, e => e.GetComponent<LevelEntryRecord>()!);
        // A hidden label counts as empty whatever text it holds. Level 05 has no record at all and
        // must look like 03, which was only tried.
        var shown = new[] { "01", "02", "03", "04", "05" }.Select(id => byId[id]).Select(e => (SceneScript.Shown(e.MarkText) ? e.MarkText!.Text : "", SceneScript.Shown(e.BestText) ? e.BestText!.Text : "")).ToArray();
        Assert.Equal(
            [("\u2713", $"{best} 0:12.34"), ("\u2713", $"{best} 1:01.00"), ("", ""), ("\u2713", ""), ("", "")],
            shown);
        int total = LevelCatalogue.BuiltIn.Bundle.Levels.Length;
        // The three passed levels are 01, 02 and 04; the total comes from the catalogue, so it
        // follows when levels are added.
        Assert.Equal($"\u2713 3 / {total}", s.Find<LevelProgressLabel>().Label!.Text);
        Assert.Equal(StringsManager.Instance().GetString("level_name_01"), entries[0].NameText!.Text);
    }

    [Theory]
    [InlineData("en")]
    [InlineData("ru")]
    public void Every_listed_level_has_a_name_of_its_own_in_both_languages(string language)
    {
        using var host = new Kiln.HeadlessHost();
        GameScenes.RegisterAll();
        var table = StringsManager.Instance().GetStringsOf(language, language);
        // A missing name becomes an empty string, so it fails the check below instead of throwing
        // here.
        var names = LevelCatalogue.BuiltIn.Bundle.Levels.Select(l => table.GetValueOrDefault(LevelNames.KeyPrefix + l.Id, "")).ToArray();

        Assert.All(names, n => Assert.False(string.IsNullOrWhiteSpace(n)));
        Assert.Equal(names.Length, names.Distinct().Count());
        Assert.All((string[])["run_time", "best_time", "new_best"], key => Assert.True(table.ContainsKey(key), $"'{key}' is missing in {language}."));
    }

    [Fact]
    public void The_play_screen_names_the_level_beside_its_number()
    {
        using var play = new PlayScene(null, levelId: "03");
        var label = Kiln.SceneObject.Find("LevelNumberText")!.GetComponent<Kiln.UI.TextLabel>()!;
        var strings = StringsManager.Instance();
        Assert.Equal($"{strings.GetString("level")} 3 \u00b7 {strings.GetString("level_name_03")}", label.Text);
    }

    [Theory]
    [InlineData("en")]
    [InlineData("ru")]
    public void The_play_screen_shows_every_level_title_whole_in_both_languages(string language)
    {
        using var play = new PlayScene(null, levelId: "01");
        var label = Kiln.SceneObject.Find("LevelNumberText")!.GetComponent<Kiln.UI.TextLabel>()!;
        var table = StringsManager.Instance().GetStringsOf(language, language);
        foreach (var level in LevelCatalogue.BuiltIn.Bundle.Levels)
        {
            label.Text = $"{table["level"]} {level.Number} \u00b7 {table[LevelNames.KeyPrefix + level.Id]}";
            // Lines are joined with a space, so a title wrapped between words equals its text
            // again, while one that was cut off does not.
            string shown = string.Join(" ", label.LayoutLines().Select(l => l.Text));
            Assert.Equal(label.Text, shown);
        }
    }
}
