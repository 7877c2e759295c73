using Kiln.Host;
using Kiln.Input;
using Kiln.Physics;
using Kiln.Rendering;
using Kiln.Storage;
using Kiln.UI;

namespace Kiln;

/// <summary>
/// The one list of every static an assembly can change at run time, and how each goes back to its start
/// value; the headless host resets them all between tests. Kiln's list is here; an assembly built on Kiln
/// adds its own once, when it loads. A static that is not reset says why (a table filled once, a cache
/// every engine may share, a view of the running engine's own state).
/// </summary>
public static class Statics
{
    /// <summary>Statics of one type: how they are reset, or (with no reset) why they need none.</summary>
    public sealed record Entry(Type Owner, string[] Members, Action? Reset, string? Kept)
    {
        public static Entry Resets(Type owner, Action reset, params string[] members) => new(owner, members, reset, null);

        public static Entry Keeps(Type owner, string why, params string[] members) => new(owner, members, null, why);
    }

    private const string Table = "a table filled once and never written";
    private const string SharedCache = "a cache of facts about types, the same for every engine";
    private const string EngineView = "a view of the running engine's own state";

    private static readonly Entry[] Kiln =
    [
        Entry.Resets(typeof(Application), Application.ResetStatics, nameof(Application.TouchMode)),
        Entry.Keeps(typeof(Application), "set once by the host from the game assembly", nameof(Application.Version)),
        Entry.Resets(typeof(Clipboard), Clipboard.ResetStatics, nameof(Clipboard.LastText)),
        Entry.Keeps(typeof(Clipboard), "the host's clipboard, handed over once as the host starts", "_writer"),
        Entry.Keeps(typeof(ComponentTypeInfo), SharedCache, "Cache"),
        Entry.Keeps(typeof(Instantiation), SharedCache, "FieldCache"),
        Entry.Keeps(typeof(Engine), "set by each engine as it starts and cleared as it ends; a replay's for its own thread while it steps", nameof(Engine.Current), "s_running", "t_simulating"),
        Entry.Keeps(typeof(FrameTimings), Table, "Labels"),
        Entry.Keeps(typeof(GameTime), EngineView + " (the stand-in clock when none runs)", "Idle",
            nameof(GameTime.FixedDeltaTime), nameof(GameTime.TargetFrameRate)),
        Entry.Keeps(typeof(CurrentInput), EngineView + " (the stand-in input when none runs)", "Idle",
            nameof(CurrentInput.Translate), nameof(CurrentInput.CursorLocked), nameof(CurrentInput.CursorVisible)),
        Entry.Resets(typeof(Log), static () => Log.SetSinks(new ConsoleLogSink()), "_sinks"),
        Entry.Keeps(typeof(Resources), "the assemblies whose built-in resources are found, registered as each loads", "Assemblies"),
        Entry.Resets(typeof(Scenes), Scenes.ResetStatics, "Builders"),
        Entry.Keeps(typeof(Statics), "the lists themselves", nameof(Lists), nameof(Kiln)),
        Entry.Resets(typeof(TextMeasuring), TextMeasuring.ResetStatics, "_current", nameof(TextMeasuring.Current)),
        Entry.Resets(typeof(AppPaths), AppPaths.ResetStatics, "_dataOverride", "_cacheOverride"),
        Entry.Keeps(typeof(AppPaths), "named once by the host before anything is stored", "_appName"),
        Entry.Resets(typeof(AtomicFile), static () => AtomicFile.BeforeRename = null, nameof(AtomicFile.BeforeRename)),
        Entry.Resets(typeof(KeyValueStore), KeyValueStore.ResetStatics, "_values", "_loadedFrom", "_dirty"),
        Entry.Resets(typeof(Screen), static () => (Screen.Width, Screen.Height) = (1280, 720), nameof(Screen.Width), nameof(Screen.Height)),
        Entry.Keeps(typeof(QuadSet), "the shared empty set, never written", nameof(QuadSet.Empty)),
        Entry.Keeps(typeof(InputState), "the shared empty snapshot, never written", nameof(InputState.Empty)),
        Entry.Resets(typeof(HostPlatform), HostPlatform.ResetStatics, "Classes", "Messages"),
        Entry.Keeps(typeof(HeadlessHost), "the hosts alive, their thread and who made the last; each brings the count down as it ends", "_live", "_liveThread", "_liveMadeBy"),
        Entry.Resets(typeof(Collider.ColliderNumber), Collider.ColliderNumber.ResetStatics, "_next"),
    ];

    private static readonly List<IReadOnlyList<Entry>> Lists = [Kiln];

    /// <summary>Adds an assembly's list; call it once, when the assembly loads.</summary>
    public static void Add(IReadOnlyList<Entry> list)
    {
        lock (Lists)
        {
            if (!Lists.Contains(list))
            {
                Lists.Add(list);
            }
        }
    }

    /// <summary>Every entry of every list added so far.</summary>
    public static IReadOnlyList<Entry> Listed
    {
        get
        {
            lock (Lists)
            {
                return [.. Lists.SelectMany(l => l)];
            }
        }
    }

    public static void ResetAll()
    {
        foreach (var entry in Listed)
        {
            entry.Reset?.Invoke();
        }
    }
}
