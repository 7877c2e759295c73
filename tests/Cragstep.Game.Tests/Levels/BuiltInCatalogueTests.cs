/*
 * Checks the shipped catalogue against itself and against the embedded resources: the chain of
 * next links, the levels open at first, and the files each level names. The catalogue is read anew
 * for each test, and `Bundle` serves as the expected order of play.
 */
namespace Cragstep.Game.Tests.Levels;

[Collection(EngineCollection.Name)]
public sealed class BuiltInCatalogueTests
{
    private readonly Catalogue _catalogue = BuiltInContent.Catalogue();

    [Fact]
    public void The_next_chain_visits_every_listed_level_in_order_and_ends_in_the_terminal_entry()
    {
        // ToDictionary throws on a repeated id, so a duplicate already fails here.
        var byId = _catalogue.Levels.ToDictionary(l => l.Id);
        Assert.Equal(_catalogue.Levels.Count, byId.Count);
        var chain = new List<string>();
        // Follows the links until an entry without a map. The assert runs before the loop steps
        // on, so a broken link is reported by level id and not as a lookup exception.
        for (var at = _catalogue.Levels[0]; at.Map is not null; at = byId[at.Next!])
        {
            Assert.True(at.Next is not null && byId.ContainsKey(at.Next), $"Level {at.Id} has no next entry; passing it would fail.");
            chain.Add(at.Id);
        }

        Assert.Equal(_catalogue.Bundle, chain);
        var terminal = _catalogue.Levels[^1];
        Assert.Null(terminal.Map);
        Assert.Null(terminal.Next);
        Assert.Single(_catalogue.Levels, l => l.Map is null);
        Assert.True(chain.Count >= 15, $"Only {chain.Count} built-in levels.");
        Assert.Equal(Enumerable.Range(1, chain.Count), chain.Select(id => byId[id].Number));
    }

    [Fact]
    public void The_first_one_or_two_levels_are_open_on_the_first_run()
    {
        Assert.InRange(_catalogue.FirstRun.Count, 1, 2);
        // The open levels must be the first ones of the bundle, in the same order.
        Assert.Equal(_catalogue.Bundle.Take(_catalogue.FirstRun.Count), _catalogue.FirstRun);
    }

    [Fact]
    public void Every_listed_map_logo_and_route_is_shipped_with_the_game()
    {
        foreach (var level in _catalogue.Levels.Where(l => l.Map is not null))
        {
            Assert.True(BuiltInContent.Exists(level.Map!), $"Missing map {level.Map}.");
            Assert.True(BuiltInContent.Exists(level.Route), $"Missing route {level.Route}.");
            Assert.True(level.Logo is not null && BuiltInContent.Exists(level.Logo), $"Missing logo for level {level.Id}.");
            var png = BuiltInContent.Bytes(level.Logo!);
            Assert.Equal([0x89, (byte)'P', (byte)'N', (byte)'G'], png[..4]);
            // A PNG stores its width in bytes 16 to 19 and its height in bytes 20 to 23, highest
            // byte first: 0, 0, 1, 0 is 256.
            int width = (png[16] << 24) | (png[17] << 16) | (png[18] << 8) | png[19];
            int height = (png[20] << 24) | (png[21] << 16) | (png[22] << 8) | png[23];
            Assert.Equal((256, 160), (width, height));
        }
    }
}
