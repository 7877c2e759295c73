/*
 * Fails with one line for each problem SettableStatics.Problems finds between the game assembly
 * and Statics.Listed.
 */
using System.Runtime.CompilerServices;
using Cragstep.TestSupport;
using Kiln;

namespace Cragstep.Game.Tests.Layout;

[Collection(EngineCollection.Name)]
public sealed class StaticsListTests
{
    [Fact]
    public void Every_settable_static_of_the_game_is_in_the_reset_list()
    {
        var game = typeof(StringsManager).Assembly;
        // Module initialisers run first, because loading an assembly does not run them.
        RuntimeHelpers.RunModuleConstructor(game.ManifestModule.ModuleHandle);

        var problems = SettableStatics.Problems(game, Statics.Listed, "the list in src/Cragstep.Game/Edition/Host/GameStatics.cs");
        Assert.True(problems.Count == 0, string.Join(Environment.NewLine, problems));
    }
}
