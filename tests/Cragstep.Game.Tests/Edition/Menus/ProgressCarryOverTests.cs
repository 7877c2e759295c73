/*
 * Checks how stored level progress is carried over when the order of the level list differs from
 * the one it was earned in. The tests write level keys straight into KeyValueStore, load the start
 * scene to trigger the carry-over, then compare the open levels with the catalogue's list. The
 * keys must be in the store before that load. ProgressCarryOver.OrderKey holds the last order
 * seen, and the second test changes it to make the carry-over run again.
 */
using System.Globalization;
using Cragstep.Edition.Menus;
using Cragstep.Game.Tests.Level;
using Cragstep.Scenes;
using Kiln.Storage;

namespace Cragstep.Game.Tests.Edition.Menus;

/// <summary>Progress stored while the series ran 01, 02, ... 16 in id order stays whole in today's order.</summary>
[Collection(EngineCollection.Name)]
public sealed class ProgressCarryOverTests
{
    /// <summary>How far a player had come in the old chain: levels 01 to N open, and with 16 passed, the end entry too.</summary>
    public static TheoryData<int, bool> OldProgress()
    {
        // Gives 17 rows: 1 to 16 with the last level not passed, then 16 once more with it passed.
        var data = new TheoryData<int, bool>();
        foreach (int n in Enumerable.Range(1, 16))
        {
            data.Add(n, false);
        }

        data.Add(16, true);
        return data;
    }

    /// <summary>
    /// Ids are padded to two digits, so OldIds(3) is 01, 02, 03.
    /// </summary>
    private static string[] OldIds(int n) => [.. Enumerable.Range(1, n).Select(i => i.ToString("00", CultureInfo.InvariantCulture))];

    /// <summary>
    /// One flag per level, in the order of the list and not of the ids, so a locked level between
    /// open ones shows up as a gap.
    /// </summary>
    private static bool[] OpenInListOrder(LevelInfo[] levels) => [.. levels.Select(l => KeyValueStore.HasKey(LevelsManagerUtils.LevelPrefix + l.Id))];

    [Theory]
    [MemberData(nameof(OldProgress))]
    public void A_player_keeps_every_level_they_had_and_nothing_before_their_furthest_level_is_locked(int reached, bool passedTheLast)
    {
        using var s = new SceneScript();
        var levels = LevelCatalogue.BuiltIn.Bundle.Levels;
        s.Step("progress from the old order", () =>
        {
            // OfType drops the null, so the end key is written only when the last level was
            // passed.
            foreach (string id in OldIds(reached).Append(passedTheLast ? "end" : null).OfType<string>())
            {
                KeyValueStore.SetString(LevelsManagerUtils.LevelPrefix + id, "{}");
            }

            KeyValueStore.SetString("last_nick_name", "kept");
        });
        s.Step("start the game", () => s.Load(StartScene.SceneName));
        s.Check("every level open before is open still", () =>
            Assert.All(OldIds(reached), id => Assert.True(KeyValueStore.HasKey(LevelsManagerUtils.LevelPrefix + id), $"level {id} was lost")));
        s.Check("the open levels are the first ones of the list, with no locked one among them", () =>
        {
            var open = OpenInListOrder(levels);
            int count = open.Count(o => o);
            // The expected flags are true for the first count places and false after. Open,
            // locked, open has count 2 and would have to read open, open, locked, so a gap fails.
            Assert.Equal(open.Select((_, i) => i < count), open);
            // The furthest level is the highest list index any old id has today. If 01 to 03 sat
            // at indexes 0, 4 and 2, furthest would be 4 and five levels would have to be open,
            // though never fewer than the levels open from the start.
            int furthest = OldIds(reached).Max(id => Array.FindIndex(levels, l => l.Id == id));
            Assert.Equal(passedTheLast ? levels.Length : Math.Max(furthest + 1, LevelCatalogue.BuiltIn.FirstInitLevels.Length), count);
        });
        s.Check("other keys are left alone", () => Assert.Equal("kept", KeyValueStore.GetString("last_nick_name")));
    }

    [Fact]
    public void The_carry_over_happens_once_so_a_single_level_opened_later_opens_no_others()
    {
        using var s = new SceneScript();
        var levels = LevelCatalogue.BuiltIn.Bundle.Levels;
        s.Step("a first start", () => s.Load(StartScene.SceneName));
        s.Check("the order is remembered and only the first two are open", () =>
        {
            Assert.Equal(string.Join(",", levels.Select(l => l.Id)), KeyValueStore.GetString(ProgressCarryOver.OrderKey));
            Assert.Equal(levels.Select((_, i) => i < 2), OpenInListOrder(levels));
        });
        s.Step("a video opens level 9 alone; start again", () =>
        {
            // Index 8 is the ninth level; indexes 2 to 7 stay locked, a gap that the next start
            // must not fill because the recorded order still matches.
            LevelsManagerUtils.UnlockLevel(levels[8]);
            s.Load(StartScene.SceneName);
        });
        s.Check("still only levels 1, 2 and 9 are open", () =>
            Assert.Equal(levels.Select((_, i) => i < 2 || i == 8), OpenInListOrder(levels)));
        s.Step("the order changes (an old order is on record); start again", () =>
        {
            // A record that differs from today's list makes the next start carry over again, which
            // fills the gap up to the furthest open level, index 8.
            KeyValueStore.SetString(ProgressCarryOver.OrderKey, "01,02");
            s.Load(StartScene.SceneName);
        });
        s.Check("now everything up to level 9 is open", () =>
            Assert.Equal(levels.Select((_, i) => i <= 8), OpenInListOrder(levels)));
    }
}
