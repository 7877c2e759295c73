using Kiln;

namespace Cragstep.Edition.Sharing;

/// <summary>
/// Level links on their way into the game: from the command line at start, or handed over by a second start while
/// this copy runs. A link waits here until the Community screen is up to take it; the newest link wins.
/// </summary>
public static class LevelLinks
{
    private static readonly Lock Gate = new();
    private static string? _pending;

    internal static void ResetStatics() => Reset();

    /// <summary>The folder a second start leaves links in for this copy (under the data directory); null: none are looked for.</summary>
    public static string? InboxFolder { get; set; }

    /// <summary>The code of the link that waits for the Community screen, if any.</summary>
    public static string? Pending
    {
        get
        {
            lock (Gate)
            {
                return _pending;
            }
        }
    }

    /// <summary>Opens a level's link: the game goes to the Community screen, where the level's card comes up.</summary>
    public static void Open(string code)
    {
        lock (Gate)
        {
            _pending = code;
        }

        Log.Info($"Opening the level link {LevelLink.Of(code)}");
    }

    /// <summary>The waiting code, taken: it is not given again.</summary>
    public static string? Take()
    {
        lock (Gate)
        {
            string? code = _pending;
            _pending = null;
            return code;
        }
    }

    /// <summary>Forgets any waiting link and the inbox (between tests).</summary>
    public static void Reset()
    {
        lock (Gate)
        {
            _pending = null;
        }

        InboxFolder = null;
    }
}
