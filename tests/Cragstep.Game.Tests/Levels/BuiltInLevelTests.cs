/*
 * Checks each shipped map as block data, without running the game: the start, the layers, the
 * hazards, the way to a finish and the size. Levels feeds the ids of the playable entries to the
 * theories, and Load turns an id back into its entry and parsed map. Questions of movement go to
 * Envelope, which works on the blocks the player stands on, so the tests first derive that block
 * from the start position.
 */
namespace Cragstep.Game.Tests.Levels;

[Collection(EngineCollection.Name)]
public class BuiltInLevelTests
{
    public static TheoryData<string> Levels()
    {
        var data = new TheoryData<string>();
        foreach (var level in BuiltInContent.Playable())
        {
            // Passing the id and not the entry gives each level its own named test case.
            data.Add(level.Id);
        }

        return data;
    }

    private static (CatalogueEntry Entry, LevelMap Map) Load(string id)
    {
        var entry = BuiltInContent.Catalogue().Levels.Single(l => l.Id == id);
        return (entry, BuiltInContent.Map(entry.Map!));
    }

    [Theory]
    [MemberData(nameof(Levels))]
    public void Start_stands_on_solid_ground_with_room_to_stand_and_faces_a_whole_heading(string id)
    {
        var (_, map) = Load(id);
        Assert.True(map.Start.HasValue, "Every built-in level needs a start position.");
        var (x, y, z, rotY) = map.Start!.Value;
        // The start is the body's middle, so the floor block lies about two below. For a start at
        // y 2.2, floor(0.1) gives block 0 with its top at 1, and the height checked below is 2.2 -
        // 1 = 1.2.
        var support = new Cell((int)MathF.Floor(x), (int)MathF.Floor(y - 2.1f), (int)MathF.Floor(z));
        Assert.True(map.Solid(support), $"The start ({x}, {y}, {z}) stands on nothing: no solid block at {support}.");
        for (int dy = 1; dy <= 3; dy++)
        {
            Assert.True(map.Empty(support.Up(dy)), $"The start has no room above: {support.Up(dy)} is taken.");
        }

        // The capsule's middle rests 1.08 above the floor top; a start far above it drops the player in.
        Assert.InRange(y - (support.Y + 1), 1.08f, 1.3f);
        Assert.InRange(rotY, 0f, 359.99f);
    }

    [Theory]
    [MemberData(nameof(Levels))]
    public void Layers_hold_one_block_per_cell_and_only_blocks_of_their_own_kind(string id)
    {
        var (_, map) = Load(id);
        Assert.Empty(map.Duplicates);
        Assert.NotEmpty(map.Finish);
        var layers = BuiltInContent.DictionaryLayers();
        // An id missing from the dictionary yields null, so unknown blocks fail here as well as
        // misplaced ones.
        Assert.All(map.Common.Values, v => Assert.Equal("Common", layers.GetValueOrDefault(v)));
        Assert.All(map.Hurt.Values, v => Assert.Equal("Hurt", layers.GetValueOrDefault(v)));
        Assert.All(map.Finish.Values, v => Assert.Equal("Finish", layers.GetValueOrDefault(v)));
    }

    [Fact]
    public void No_block_id_is_used_in_two_layers_across_the_series()
    {
        // Lives across all levels, so a clash between two different maps is found too.
        var seen = new Dictionary<int, string>();
        foreach (var level in BuiltInContent.Playable())
        {
            var map = BuiltInContent.Map(level.Map!);
            foreach (var (layer, ids) in new[] { ("Common", map.Common.Values), ("Finish", map.Finish.Values), ("Hurt", map.Hurt.Values) })
            {
                foreach (int idValue in ids.Distinct())
                {
                    // TryAdd succeeds on the first sight of an id, and that layer becomes the
                    // reference. If an id was seen as Hurt and turns up under Common, `first` is
                    // Hurt and the assert fails.
                    string first = seen.TryAdd(idValue, layer) ? layer : seen[idValue];
                    Assert.True(first == layer, $"Block id {idValue} is a {first} block in one place and a {layer} block in level {level.Id}.");
                }
            }
        }
    }

    [Theory]
    [MemberData(nameof(Levels))]
    public void Every_hazard_hurts_whoever_enters_its_column(string id)
    {
        // The game tests the cell at the body's middle, two above the floor block: a hazard lying on
        // solid ground with nothing hazardous above can be stood in unharmed.
        var (_, map) = Load(id);
        // For example, a hazard at y 1 on a solid block at y 0 is harmless unless y 2 holds a
        // hazard too, because y 2 is the cell tested for someone standing there.
        var harmless = map.Hurt.Keys.Where(c => map.Solid(c.Down()) && !map.Hurt.ContainsKey(c.Up())).ToList();
        Assert.True(harmless.Count == 0, $"Harmless hazards at {string.Join(", ", harmless.Take(5))}.");
    }

    [Theory]
    [MemberData(nameof(Levels))]
    public void A_finish_is_reachable_within_the_movement_envelope(string id)
    {
        var (_, map) = Load(id);
        var (x, y, z, _) = map.Start!.Value;
        // The block under the feet, found as in the start test, because the search moves from one
        // standing block to the next.
        var start = new Cell((int)MathF.Floor(x), (int)MathF.Floor(y - 2.1f), (int)MathF.Floor(z));
        Assert.True(Envelope.FinishReachable(map, start), "No chain of walks, jumps and drops inside the envelope leads from the start to a finish block.");
    }

    [Theory]
    [MemberData(nameof(Levels))]
    public void A_hazard_floor_lies_under_the_whole_course(string id)
    {
        // Falls should fail within a second, not after a long drop to -100.
        var (_, map) = Load(id);
        var stand = Envelope.Standable(map);
        int lowest = stand.Min(c => c.Y);
        // Keeps the lowest hazard of each column, since one higher up would not catch a fall.
        // Hazards more than eight blocks below the lowest standing block are ignored: with that
        // block at y 0, only those from y -8 up count.
        var caught = map.Hurt.Keys.Where(h => h.Y >= lowest - 8).GroupBy(h => (h.X, h.Z)).ToDictionary(g => g.Key, g => g.Min(h => h.Y));
        // A column with no such hazard, or with its lowest one level with the standing block or
        // above it, leaves that block uncovered.
        var uncovered = stand.Where(c => !caught.TryGetValue((c.X, c.Z), out int y) || y >= c.Y).Take(3).ToList();
        Assert.True(uncovered.Count == 0, $"Nothing catches a fall beside {string.Join(", ", uncovered)}.");
    }

    [Fact]
    public void Sizes_stay_sane_and_the_finale_is_the_largest()
    {
        var counts = BuiltInContent.Playable().Select(l => (l.Id, Count: BuiltInContent.Map(l.Map!).Count)).ToList();
        Assert.All(counts, c => Assert.InRange(c.Count, 200, 8000));
        // MaxBy returns the first of equal maxima, so an earlier level of the same size as the
        // last one fails the test.
        Assert.Equal(counts[^1].Id, counts.MaxBy(c => c.Count).Id);
    }
}
