/*
 * Lists an online level's runs and starts a race against one of them or a playback of it. Create
 * builds the hidden panel, Show starts the request for the entries, and Update polls it with Fill,
 * which rebuilds the rows, and Failed. The buttons call Race or Watch, which set _launch or _watch
 * for Update to poll in turn. All three kinds of work share StatusText and the Failed handler.
 * Show has to come before Race or Watch, since both do nothing without a level.
 */
using System.Globalization;
using System.Numerics;
using Cragstep.Edition.Look;
using Cragstep.Edition.Play;
using Cragstep.Edition.Sharing;
using Kiln;
using Kiln.Rendering;
using Kiln.UI;

namespace Cragstep.Edition.Online;

/// <summary>
/// An online level's board, over the screen that opened it (the community list or the finish card): the top ten, the
/// runs around the player's, the player's rank ("#12 of 340"), every entry marked verified. Picking an entry races its
/// ghost, and its Watch button plays its run back (its tape from the server, on the level's map); Race the record and
/// Race my best do what they say. While an answer is awaited the panel says so, and Close gives up on it.
/// </summary>
public sealed class BoardPanel : Component
{
    public const int TopCount = 10, Span = 3;

    public TextLabel? TitleText;

    public TextLabel? RankText;

    public TextLabel? StatusText;

    public RectTransform? Rows;

    public Button? RaceRecordButton;

    public Button? RaceMineButton;

    public Button? CloseButton;

    private readonly List<BoardEntry> _shown = [];
    /// <summary>
    /// Around is null when no player name was known at the time of the request.
    /// </summary>
    private Pending<(BoardPage Top, BoardPage? Around)>? _loading;
    private OnlineLaunch? _launch;
    private OnlineWatch? _watch;
    private OnlineLevel? _level;
    /// <summary>
    /// Time since Show, which resets it; Update compares it with the delay before the waiting
    /// message.
    /// </summary>
    private float _waited;

    public OnlineLevel? Level => _level;

    /// <summary>The entries listed, top ten first, then those around the player's that are not among them.</summary>
    public IReadOnlyList<BoardEntry> Entries => _shown;

    public bool IsBusy => _loading?.IsRunning == true || _launch?.Work.IsRunning == true || _watch?.IsRunning == true;

    protected override void Awake()
    {
        CloseButton?.OnClick.AddListener(Close);
        // RaceRecord and RaceMine stand in for a run id here, so no player name goes with them.
        RaceRecordButton?.OnClick.AddListener(() => Race(OnlineLaunch.RaceRecord, null));
        RaceMineButton?.OnClick.AddListener(() => Race(OnlineLaunch.RaceMine, null));
    }

    /// <summary>Opens the board of <paramref name="level"/> and starts loading it.</summary>
    public void Show(OnlineLevel level)
    {
        ArgumentNullException.ThrowIfNull(level);
        _level = level;
        SceneObject.SetActive(true);
        SetText(TitleText, PackageManifest.Clean(level.Name, PackageManifest.MaxNameLength));
        SetText(RankText, "");
        Clear();
        Say("online_loading");
        _waited = 0f;
        var client = CommunityConnection.Client;
        // Mode and player are read once, before the request starts, so both of its calls ask about
        // the same board and player.
        string mode = OnlineLaunch.InputModeOf();
        string? player = CommunityConnection.PlayerName;
        // A board still loading for an earlier level is cancelled and then replaced, so Update no
        // longer polls it and it cannot fill this one.
        _loading?.Cancel();
        _loading = new Pending<(BoardPage, BoardPage?)>(async cancel =>
        {
            // The work only fetches and returns data; labels and rows are left to Fill, which
            // Update passes to Poll.
            var top = await client.TopAsync(level.Code, level.Version, mode, TopCount, cancel).ConfigureAwait(false);
            var around = player is null ? null : await client.AroundAsync(level.Code, level.Version, mode, player, Span, cancel).ConfigureAwait(false);
            return (top, around);
        });
    }

    public void Close()
    {
        _loading?.Cancel();
        _launch?.Work.Cancel();
        // Race and Watch refuse to start while _launch is set, so it must be cleared here for a
        // reopened panel to work.
        _launch = null;
        _watch?.Work.Cancel();
        _watch = null;
        SceneObject.SetActive(false);
    }

    protected override void Update()
    {
        _waited += GameTime.DeltaTime;
        if (_loading is { IsRunning: true } loading)
        {
            loading.Poll(Fill, Failed);
        }

        // A launch comes before a watch, and both before the waiting message, as all write to
        // StatusText. Running after the loading poll, they also overwrite what Fill has just put
        // there.
        if (_launch is { IsRunning: true } launch)
        {
            // The cast drops the fraction: a progress of 0.256 shows as 25.
            SetText(StatusText, Fill(StringsManager.Instance().GetString("online_downloading"), ((int)(launch.Progress * 100)).ToString(CultureInfo.InvariantCulture)));
            launch.Work.Poll(OnlineLaunch.Play, Failed);
        }
        else if (_watch is { IsRunning: true } watch)
        {
            SetText(StatusText, Fill(StringsManager.Instance().GetString("online_fetching_run"), ((int)(watch.Progress * 100)).ToString(CultureInfo.InvariantCulture)));
            watch.Work.Poll(watch.Open, Failed);
        }
        else if (_loading?.IsRunning == true && _waited > OnlineLevelList.WaitingAfterSeconds)
        {
            Say("online_waiting");
        }
    }

    protected override void OnDestroy()
    {
        _loading?.Cancel();
        _launch?.Work.Cancel();
        _watch?.Work.Cancel();
    }

    private void Fill((BoardPage Top, BoardPage? Around) board)
    {
        Clear();
        _shown.AddRange(board.Top.Entries);
        if (board.Around is { } around)
        {
            // Entries are matched by run id, so a run in both pages is listed once. If the top
            // page holds ranks 1 to 10 and the other 9 to 15, only 11 to 15 are added, giving 15
            // rows.
            _shown.AddRange(around.Entries.Where(e => _shown.TrueForAll(s => s.RunId != e.RunId)));
        }

        var strings = StringsManager.Instance();
        var me = board.Around?.Player;
        // Three cases: no entry and no player name leaves the rank blank, a name without an entry
        // says the player is not on the board, and an entry gives its rank with the total from the
        // top page.
        SetText(RankText, me is null
            ? (CommunityConnection.PlayerName is null ? "" : strings.GetString("online_not_on_board"))
            : Fill(strings.GetString("online_rank"), me.Rank.ToString(CultureInfo.InvariantCulture), board.Top.Total.ToString(CultureInfo.InvariantCulture)));
        // An empty text here also removes the loading or waiting message.
        SetText(StatusText, _shown.Count == 0 ? strings.GetString("online_board_empty") : "");
        foreach (var entry in _shown)
        {
            AddRow(entry, me is not null && entry.Player == me.Player);
        }
    }

    private void AddRow(BoardEntry entry, bool mine)
    {
        if (Rows is null)
        {
            return;
        }

        var strings = StringsManager.Instance();
        // Cleaning and the limit of 24 apply to the label only; Race below receives the entry's
        // own name.
        string player = PackageManifest.Clean(entry.Player, 24);
        string text = string.Create(CultureInfo.InvariantCulture, $"#{entry.Rank}   {player}   {RunTime.Format(entry.TimeMs / 10)}   {(entry.Verified ? "✓ " + strings.GetString("verified") : "")}");
        var row = UiBuilder.Button("BoardEntry", Rows, text, new Vector2(700, 40), mine ? GameLook.Accent : new Color(1f, 1f, 1f, 0.12f), 22, Color.White);
        row.OnClick.AddListener(() => Race(entry.RunId, entry.Player));
        var button = UiBuilder.Button("WatchButton", row.Transform, strings.GetString("online_watch"), new Vector2(110, 34), GameLook.Sky, 20, Color.White);
        ((RectTransform)button.Transform).Place(new Vector2(1f, 0.5f), new Vector2(-4, 0), new Vector2(110, 34));
        button.OnClick.AddListener(() => Watch(entry));
    }

    /// <summary>Fetches the entry's tape (and the level, if it is not cached), then shows the run.</summary>
    public void Watch(BoardEntry entry)
    {
        ArgumentNullException.ThrowIfNull(entry);
        // One piece of work at a time: a finished watch does not block the next, but a launch
        // blocks until Close or Failed clears it.
        if (_level is null || _launch is not null || _watch is { IsRunning: true })
        {
            return;
        }

        _watch = new OnlineWatch(_level, entry);
    }

    /// <summary>Fetches the level and the chosen ghost, then plays.</summary>
    public void Race(long run, string? name)
    {
        if (_level is null || _launch is not null || _watch is { IsRunning: true })
        {
            return;
        }

        _launch = new OnlineLaunch(_level, run, name);
    }

    /// <summary>
    /// Clears both kinds of work, whichever failed, so that the player can pick again, and leaves
    /// the reason in StatusText.
    /// </summary>
    private void Failed(Exception ex)
    {
        _launch = null;
        _watch = null;
        SetText(StatusText, OnlineLevelList.Describe(ex));
    }

    private void Clear()
    {
        _shown.Clear();
        if (Rows is null)
        {
            return;
        }

        // Loops over a copy, so that removing rows cannot disturb the enumeration; each row is
        // hidden before it is destroyed.
        foreach (var child in Rows.Children.ToArray())
        {
            child.SceneObject.SetActive(false);
            Destroy(child.SceneObject);
        }
    }

    private void Say(string key) => SetText(StatusText, StringsManager.Instance().GetString(key));

    /// <summary>
    /// Replaces {0}, {1} and so on in order: "#{0} of {1}" with 12 and 340 gives "#12 of 340".
    /// </summary>
    private static string Fill(string text, params string[] values)
    {
        for (int i = 0; i < values.Length; i++)
        {
            text = text.Replace("{" + i.ToString(CultureInfo.InvariantCulture) + "}", values[i], StringComparison.Ordinal);
        }

        return text;
    }

    private static void SetText(TextLabel? label, string text)
    {
        if (label is not null)
        {
            label.Text = text;
        }
    }

    /// <summary>The panel, hidden, over <paramref name="root"/>.</summary>
    public static BoardPanel Create(Transform root)
    {
        var (dim, card) = GameLook.ModalCard("BoardPanel", root, new Vector2(820, 680));
        var title = GameLook.Heading("BoardTitleText", card.Transform, 38, -14, new Vector2(760, 54));
        var rank = UiBuilder.Text("RankText", card.Transform, "", 28, TextAlignment.MiddleCenter, GameLook.Accent);
        rank.RectTransform.Place(new Vector2(0.5f, 1), new Vector2(0, -66), new Vector2(760, 40));
        rank.RaycastTarget = false;
        var rows = UiBuilder.Element("Rows", card.Transform);
        rows.Place(new Vector2(0.5f, 1), new Vector2(0, -112), new Vector2(700, 400));
        // The layout group stacks the rows, which is why AddRow gives them a size but no position.
        rows.SceneObject.AddComponent<VerticalLayoutGroup>(g => g.Spacing = 4);
        var status = UiBuilder.Text("BoardStatusText", card.Transform, "", 24, TextAlignment.MiddleCenter, Color.White);
        status.RectTransform.Place(new Vector2(0.5f, 0), new Vector2(0, 96), new Vector2(760, 60));
        status.RaycastTarget = false;
        // Three buttons 240 wide, placed at -255, 0 and 255, leave gaps of 15; a new width needs
        // new offsets.
        var size = new Vector2(240, 64);
        var record = UiBuilder.Button("RaceRecordButton", card.Transform, StringsManager.Instance().GetString("online_race_record"), size, GameLook.Accent, 24, Color.White);
        ((RectTransform)record.Transform).Place(new Vector2(0.5f, 0), new Vector2(-255, 22), size);
        var mine = UiBuilder.Button("RaceMineButton", card.Transform, StringsManager.Instance().GetString("online_race_mine"), size, GameLook.Sky, 24, Color.White);
        ((RectTransform)mine.Transform).Place(new Vector2(0.5f, 0), new Vector2(0, 22), size);
        var close = UiBuilder.Button("CloseBoardButton", card.Transform, StringsManager.Instance().GetString("back"), size, GameLook.Quiet, 24, Color.White);
        ((RectTransform)close.Transform).Place(new Vector2(0.5f, 0), new Vector2(255, 22), size);
        // The component sits on the dimmed backdrop, so hiding its object hides the card too.
        // Awake skips a button that is still null, so these fields must be set by the time it
        // runs.
        var panel = dim.SceneObject.AddComponent<BoardPanel>(p =>
        {
            p.TitleText = title;
            p.RankText = rank;
            p.StatusText = status;
            p.Rows = rows;
            p.RaceRecordButton = record;
            p.RaceMineButton = mine;
            p.CloseButton = close;
        });
        dim.SceneObject.SetActive(false);
        return panel;
    }
}
