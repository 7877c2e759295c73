/*
 * Starts the real game process with unusable or help-seeking arguments and checks its exit code
 * and what it prints. No display is passed, so the answer has to come before any window is needed.
 * Refusals must exit with 2 and explain themselves on the error output; help must exit with 0 and
 * leave that output empty.
 */
namespace Cragstep.Desktop.Tests;

/// <summary>Command lines the game refuses before it opens a window (no display needed).</summary>
public sealed class CommandLineTests
{
    /// <summary>
    /// Some values are well formed but still refused: 200x100 is a size, and K7M2QX9O differs from
    /// the first link's code only in its last character. A missing tape file is treated like a bad
    /// switch.
    /// </summary>
    [Theory]
    [InlineData("Unknown switch '--bogus'.", "--bogus")]
    [InlineData("Unknown switch 'CubesTestScene'.", "CubesTestScene")]
    [InlineData("'--frames' needs a value", "--frames")]
    [InlineData("'--frames' needs a value", "--frames", "0")]
    [InlineData("'--frames' needs a value", "--frames", "-5")]
    [InlineData("'--frame-times' needs a value", "--frame-times", "many")]
    [InlineData("'--screenshot' needs a value", "--screenshot")]
    [InlineData("'--open' needs a value", "--open")]
    [InlineData("'https://levels.example/l/K7M2QX9P' is not a level link", "--open", "https://levels.example/l/K7M2QX9P")]
    [InlineData("'cragstep://l/K7M2QX9O' is not a level link", "--open", "cragstep://l/K7M2QX9O")]
    [InlineData("'--volume' needs a volume from 0 to 1.", "--volume", "1.5")]
    [InlineData("'--effects-volume' needs a volume from 0 to 1.", "--effects-volume", "loud")]
    [InlineData("'--window' needs a size", "--window", "200x100")]
    [InlineData("'--window' needs a size", "--window", "wide")]
    [InlineData("There is no scene 'NoSuchScene'.", "--scene", "NoSuchScene")]
    [InlineData("'--watch' needs '--level N'", "--watch", "run.tape")]
    [InlineData("'--watch' needs a value", "--level", "1", "--watch")]
    [InlineData("The tape 'no-such.tape' cannot be watched", "--level", "1", "--watch", "no-such.tape")]
    public void Unusable_command_lines_exit_with_2_and_say_why(string reason, params string[] args)
    {
        using var game = new GameProcess();

        var result = game.Run(display: null, environment: null, args);

        // The whole result is the failure message, so an unexpected exit shows what the game
        // printed.
        Assert.True(result.ExitCode == 2, result.ToString());
        Assert.Contains(reason, result.Errors, StringComparison.Ordinal);
    }

    /// <summary>
    /// The third case puts another switch first, so help must win wherever it stands.
    /// </summary>
    [Theory]
    [InlineData("--help")]
    [InlineData("-h")]
    [InlineData("--touch", "--help")]
    public void Asking_for_help_prints_only_the_usage_and_exits_with_0(params string[] args)
    {
        using var game = new GameProcess();

        var result = game.Run(display: null, environment: null, args);

        Assert.True(result.ExitCode == 0, result.ToString());
        Assert.StartsWith("Usage: Cragstep", result.Output.TrimStart(), StringComparison.Ordinal);
        Assert.True(result.Errors.Trim().Length == 0, result.ToString());
    }
}
