/*
 * Turns the argument list into an immutable set of options, or into one sentence saying why it
 * can't. Parse walks the arguments once from left to right, offering each to WithValue first and
 * to its own switch statement second. Every accepted switch replaces the record with a changed
 * copy, so a repeated switch keeps its last value, and the first unusable argument ends the parse.
 * Count, Size and Volume do the range checks and answer null for a missing or unusable value,
 * which WithValue passes on as a pair without a command line.
 */
using System.Globalization;

namespace Cragstep.Desktop;

/// <summary>The switches the executable understands.</summary>
internal sealed record CommandLine
{
    /// <summary>
    /// Printed for --help and after a parse error. It repeats limits enforced in Size, Volume and
    /// Count, so a bound changed there has to be changed here too.
    /// </summary>
    public const string Usage = """
        Usage: Cragstep [--open LINK] [--scene NAME] [--level N] [--watch TAPE] [--build] [--screenshot PATH --frames N] [--frames N] [--frame-times N] [--touch] [--volume V] [--effects-volume V] [--ads-preview] [--window WxH] [--help]
          --open LINK        open a shared level's link (cragstep://l/CODE, or the code) on the Community screen;
                             with the game already running, hand it to the running game and exit
          --scene NAME       start in the named scene
          --level N          play built-in level N (in the play scene unless --scene says otherwise)
          --watch TAPE       with --level N: watch the run on that tape file in level N (Esc goes to the level list)
          --build            open the builder on the first of your levels (made first when you have none)
          --screenshot PATH  save frame N (see --frames, default 60) as a PNG and exit
          --frames N         run N frames and exit
          --frame-times N    run N frames without a frame cap, print the median and 95th percentile of the frame and of each stage, exit
          --touch            use the on-screen touch controls
          --volume V         master volume from 0 to 1 (default 1)
          --effects-volume V sound effects' volume from 0 to 1 (default 1)
          --ads-preview      show the stand-in ad cards (they are only logged otherwise)
          --window WxH       open the window at that size in pixels (at least 320x200; the remembered size otherwise)
          --help, -h         print this and exit
        """;

    /// <summary>
    /// Wins over the scene that --build, --level or --watch would otherwise start in.
    /// </summary>
    public string? Scene { get; private init; }

    public string? ScreenshotPath { get; private init; }

    public int? Frames { get; private init; }

    public int? FrameTimeFrames { get; private init; }

    /// <summary>
    /// Parse only guarantees a number above 0; whether such a level exists is checked at startup.
    /// </summary>
    public int? Level { get; private init; }

    /// <summary>
    /// Never set without Level in a parsed result, so startup can rely on a chosen level when it
    /// prepares the tape.
    /// </summary>
    public string? WatchTape { get; private init; }

    public bool Build { get; private init; }

    /// <summary>The level code of the link to open.</summary>
    public string? Open { get; private init; }

    /// <summary>
    /// Combined by "or" with the saved setting: the switch can turn touch controls on for a run,
    /// but leaving it out does not turn them off.
    /// </summary>
    public bool Touch { get; private init; }

    public bool AdsPreview { get; private init; }

    /// <summary>
    /// Null when the switch is absent, which lets the saved volume apply; 0 is a real value and
    /// mutes.
    /// </summary>
    public float? MasterVolume { get; private init; }

    public float? EffectsVolume { get; private init; }

    /// <summary>The window size asked for, or null for the remembered one.</summary>
    public (int Width, int Height)? WindowSize { get; private init; }

    /// <summary>Only the usage was asked for (--help, -h): print it and exit.</summary>
    public bool Help { get; private init; }

    /// <summary>The parsed switches, or null with the reason when they cannot be used.</summary>
    public static CommandLine? Parse(IReadOnlyList<string> args, out string? error)
    {
        var result = new CommandLine();
        error = null;
        for (int i = 0; i < args.Count; i++)
        {
            string name = args[i];
            // The next argument is only looked at here, not consumed. A null answer means the name
            // is not one of WithValue's switches, and i stays put so that the switch below can
            // judge the name alone.
            if (WithValue(result, name, i + 1 < args.Count ? args[i + 1] : null) is { } valued)
            {
                // The switch is known but its value is missing or unusable. For "--frames 0" the
                // message becomes "'--frames' needs a value (counts are whole numbers above 0)."
                if (valued.Set is not { } set)
                {
                    error = $"'{name}' {valued.Needs}.";
                    return null;
                }

                result = set;
                // Steps over the value just used, so that it is not read as a switch on the next
                // pass.
                i++;
                continue;
            }

            switch (name)
            {
                case "--build":
                    result = result with { Build = true };
                    break;
                case "--help" or "-h":
                    // Drops whatever was set before and leaves later arguments unread, so "--help
                    // --nonsense" still succeeds, while an unknown switch before --help is
                    // reported first.
                    return new CommandLine { Help = true };
                case "--touch":
                    result = result with { Touch = true };
                    break;
                case "--ads-preview":
                    result = result with { AdsPreview = true };
                    break;
                // Value moves i onto the link as it reads it. When --open is the last argument the
                // guard fails and control falls to the default case, which is why that case tests
                // for the name again.
                case "--open" when Value(args, ref i) is { } link:
                    if (Cragstep.Edition.Sharing.LevelLink.CodeOf(link) is not { } code)
                    {
                        error = $"'{link}' is not a level link: it looks like {Cragstep.Edition.Sharing.LevelLink.Of("K7M2QX9P")}, or the 8-character code alone.";
                        return null;
                    }

                    result = result with { Open = code };
                    break;
                default:
                    error = name == "--open" ? $"'{name}' {NeedsValue}." : $"Unknown switch '{name}'.";
                    return null;
            }
        }

        // Checked after the loop so that --watch and --level may come in either order.
        if (result.WatchTape is not null && result.Level is null)
        {
            error = "'--watch' needs '--level N': the level the run was on.";
            return null;
        }

        return result;
    }

    /// <summary>
    /// Consumes the next argument by advancing i; at the end of the list it returns null and leaves
    /// i unchanged.
    /// </summary>
    private static string? Value(IReadOnlyList<string> args, ref int i) => i + 1 < args.Count ? args[++i] : null;

    private const string NeedsValue = "needs a value (counts are whole numbers above 0)";

    private const string NeedsVolume = "needs a volume from 0 to 1";

    // A switch that takes the next argument as its value: what it needs, and the command line with it set (no
    // command line when the value is not one); null for any other switch.
    private static (string Needs, CommandLine? Set)? WithValue(CommandLine c, string name, string? value) => name switch
    {
        "--scene" => (NeedsValue, value is { Length: > 0 } ? c with { Scene = value } : null),
        "--screenshot" => (NeedsValue, value is { Length: > 0 } ? c with { ScreenshotPath = value } : null),
        "--frames" => (NeedsValue, Count(value) is { } frames ? c with { Frames = frames } : null),
        "--frame-times" => (NeedsValue, Count(value) is { } frames ? c with { FrameTimeFrames = frames } : null),
        "--level" => (NeedsValue, Count(value) is { } level ? c with { Level = level } : null),
        "--watch" => (NeedsValue, value is { Length: > 0 } ? c with { WatchTape = value } : null),
        "--window" => ("needs a size such as 1280x720, at least 320x200", Size(value) is { } size ? c with { WindowSize = size } : null),
        "--volume" => (NeedsVolume, Volume(value) is { } volume ? c with { MasterVolume = volume } : null),
        "--effects-volume" => (NeedsVolume, Volume(value) is { } volume ? c with { EffectsVolume = volume } : null),
        _ => null,
    };

    /// <summary>
    /// Accepts digits and a point only: "0.5" gives 0.5, while "-0.5", "5e-1" and "0,5" are refused
    /// in every locale. Null text fails the parse and gives null.
    /// </summary>
    private static float? Volume(string? text) =>
        float.TryParse(text, NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out float v) && v is >= 0f and <= 1f ? v : null;

    /// <summary>
    /// "1280x720" splits into exactly two parts and gives (1280, 720). "1280", "1280X720" and
    /// "1280x720x2" split into another number of parts and give null, as does a width below 320, a
    /// height below 200 or either side above 16384.
    /// </summary>
    private static (int, int)? Size(string? text) =>
        text?.Split('x') is [{ } w, { } h] && Count(w) is { } width and >= 320 && Count(h) is { } height and >= 200 && width <= 16384 && height <= 16384 ? (width, height) : null;

    /// <summary>
    /// Plain digits only: a sign, space or separator is refused, and so are 0, null and a number
    /// too large for an int.
    /// </summary>
    private static int? Count(string? text) =>
        int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out int n) && n > 0 ? n : null;
}
