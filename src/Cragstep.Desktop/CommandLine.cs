using System.Globalization;

namespace Cragstep.Desktop;

/// <summary>The switches the executable understands.</summary>
internal sealed record CommandLine
{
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

    public string? Scene { get; private init; }

    public string? ScreenshotPath { get; private init; }

    public int? Frames { get; private init; }

    public int? FrameTimeFrames { get; private init; }

    public int? Level { get; private init; }

    public string? WatchTape { get; private init; }

    public bool Build { get; private init; }

    /// <summary>The level code of the link to open.</summary>
    public string? Open { get; private init; }

    public bool Touch { get; private init; }

    public bool AdsPreview { get; private init; }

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
            switch (name)
            {
                case "--build":
                    result = result with { Build = true };
                    break;
                case "--help" or "-h":
                    return new CommandLine { Help = true };
                case "--touch":
                    result = result with { Touch = true };
                    break;
                case "--ads-preview":
                    result = result with { AdsPreview = true };
                    break;
                case "--scene" when Value(args, ref i) is { Length: > 0 } scene:
                    result = result with { Scene = scene };
                    break;
                case "--screenshot" when Value(args, ref i) is { Length: > 0 } path:
                    result = result with { ScreenshotPath = path };
                    break;
                case "--frames" when Count(Value(args, ref i)) is { } frames:
                    result = result with { Frames = frames };
                    break;
                case "--frame-times" when Count(Value(args, ref i)) is { } frames:
                    result = result with { FrameTimeFrames = frames };
                    break;
                case "--open" when Value(args, ref i) is { } link:
                    if (Cragstep.Edition.Sharing.LevelLink.CodeOf(link) is not { } code)
                    {
                        error = $"'{link}' is not a level link: it looks like {Cragstep.Edition.Sharing.LevelLink.Of("K7M2QX9P")}, or the 8-character code alone.";
                        return null;
                    }

                    result = result with { Open = code };
                    break;
                case "--level" when Count(Value(args, ref i)) is { } level:
                    result = result with { Level = level };
                    break;
                case "--watch" when Value(args, ref i) is { Length: > 0 } tape:
                    result = result with { WatchTape = tape };
                    break;
                case "--window" when Size(Value(args, ref i)) is { } size:
                    result = result with { WindowSize = size };
                    break;
                case "--volume" when Volume(Value(args, ref i)) is { } volume:
                    result = result with { MasterVolume = volume };
                    break;
                case "--effects-volume" when Volume(Value(args, ref i)) is { } volume:
                    result = result with { EffectsVolume = volume };
                    break;
                default:
                    error = name is "--open" or "--scene" or "--screenshot" or "--frames" or "--frame-times" or "--level" or "--watch"
                        ? $"'{name}' needs a value (counts are whole numbers above 0)."
                        : name is "--window"
                        ? "'--window' needs a size such as 1280x720, at least 320x200."
                        : name is "--volume" or "--effects-volume"
                        ? $"'{name}' needs a volume from 0 to 1."
                        : $"Unknown switch '{name}'.";
                    return null;
            }
        }

        if (result.WatchTape is not null && result.Level is null)
        {
            error = "'--watch' needs '--level N': the level the run was on.";
            return null;
        }

        return result;
    }

    private static string? Value(IReadOnlyList<string> args, ref int i) => i + 1 < args.Count ? args[++i] : null;

    private static float? Volume(string? text) =>
        float.TryParse(text, NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out float v) && v is >= 0f and <= 1f ? v : null;

    private static (int, int)? Size(string? text) =>
        text?.Split('x') is [{ } w, { } h] && Count(w) is { } width and >= 320 && Count(h) is { } height and >= 200 && width <= 16384 && height <= 16384 ? (width, height) : null;

    private static int? Count(string? text) =>
        int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out int n) && n > 0 ? n : null;
}
