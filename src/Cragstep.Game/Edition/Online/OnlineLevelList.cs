using System.Globalization;
using Cragstep.Edition.Play;
using Cragstep.Edition.Sharing;
using Kiln;
using Kiln.UI;

namespace Cragstep.Edition.Online;

/// <summary>
/// The Online page of the community screen: the server's levels by a sort, a search, the next page as the list is
/// scrolled to its end, and a box for a level code. Each card downloads its preview (cached) with its progress; a
/// chosen level can be played (its package fetched, read and cached first), its board opened, or copied to the
/// player's levels. Nothing waits in a frame: every call is polled, and the page says when the server is slow.
/// </summary>
public sealed partial class OnlineLevelList : Component
{
    public const int PageSize = 20;

    /// <summary>Previews fetched at once.</summary>
    public const int PreviewsAtOnce = 4;

    /// <summary>After this long without an answer the page says it is waiting.</summary>
    public const float WaitingAfterSeconds = 2f;

    public static readonly string[] Sorts = ["newest", "most_played", "best_rated", "finish_rate"];

    public ScrollView? ScrollRect;

    public CommunityLevelItem? LevelItem;

    public TextLabel? StatusText;

    public TextInput? SearchField;

    public TextInput? CodeField;

    public Button? CodeButton;

    public IReadOnlyList<Button> SortButtons = [];

    public CommunityLevelActions? Actions;

    public TextLabel? ActionsStatus;

    public Button? BoardButton;

    public BoardPanel? Board;

    /// <summary>The screen's Online tab: pressing it shows this page and hides the imported levels.</summary>
    public Button? OnlineTab;

    private readonly List<(OnlineLevel Level, CommunityLevelItem Item)> _cards = [];
    private readonly Queue<(OnlineLevel Level, CommunityLevelItem Item)> _previewsToFetch = new();
    private readonly List<(OnlineLevel Level, CommunityLevelItem Item, Pending<FetchedPreview> Work, PreviewProgress Progress)> _previews = [];
    private Pending<OnlineLevelPage>? _page;
    private OnlineLaunch? _launch;
    private Pending<string>? _copy;
    private string _sort = Sorts[0];
    private string? _query;
    private string? _next;
    private bool _end;
    private float _waited;
    private OnlineLevel? _selected;
    private bool _openFound;

    public IReadOnlyList<OnlineLevel> Levels => [.. _cards.Select(c => c.Level)];

    public IReadOnlyList<CommunityLevelItem> Cards => [.. _cards.Select(c => c.Item)];

    public OnlineLevel? Selected => _selected;

    public string Sort => _sort;

    /// <summary>A page, a preview, a package or a copy is on its way.</summary>
    public bool IsBusy => _page?.IsRunning == true || _previews.Count > 0 || _previewsToFetch.Count > 0 || _launch?.Work.IsRunning == true || _copy?.IsRunning == true;

    public bool PageLoading => _page?.IsRunning == true;

    protected override void Awake()
    {
        Hide(Actions);
        for (int i = 0; i < SortButtons.Count && i < Sorts.Length; i++)
        {
            string sort = Sorts[i];
            SortButtons[i].OnClick.AddListener(() => Browse(sort, _query));
        }

        SearchField?.OnEndEdit.AddListener(text => Browse(_sort, text));
        CodeButton?.OnClick.AddListener(() => FindCode(CodeField?.Text));
        CodeField?.OnEndEdit.AddListener(FindCode);
        Actions?.CancelButton?.OnClick.AddListener(CloseActions);
        Actions?.PlayButton?.OnClick.AddListener(PlaySelected);
        Actions?.CopyButton?.OnClick.AddListener(CopySelected);
        BoardButton?.OnClick.AddListener(() =>
        {
            if (_selected is { } level)
            {
                Board?.Show(level);
            }
        });
    }

    // Back from watching a run picked on a board: the Online page opens with that board over it.
    protected override void Start()
    {
        if (OnlineWatch.TakeBoardToReopen() is { } level)
        {
            ShowPage();
            Board?.Show(level);
        }
    }

    /// <summary>Brings this page forward, as its tab does.</summary>
    public void ShowPage() => OnlineTab?.OnClick.Invoke();

    /// <summary>The page was opened: the first page of the list loads, and the queued runs go if the server is back.</summary>
    public void Open()
    {
        if (_cards.Count == 0 && _page is null)
        {
            Browse(_sort, _query);
        }

        CommunityConnection.FlushQueueInBackground();
    }

    /// <summary>Starts the list again with this sort and search.</summary>
    public void Browse(string sort, string? query)
    {
        _sort = Sorts.Contains(sort) ? sort : Sorts[0];
        _query = string.IsNullOrWhiteSpace(query) ? null : query.Trim();
        ClearCards();
        _next = null;
        _end = false;
        LoadPage();
    }

    /// <summary>Finds the level of a typed code and opens its panel.</summary>
    public void FindCode(string? typed)
    {
        if (string.IsNullOrWhiteSpace(typed))
        {
            return;
        }

        if (CommunityClient.NormaliseCode(typed) is not { } code)
        {
            Say(StringsManager.Instance().GetString("online_code_invalid"));
            return;
        }

        ClearCards();
        _end = true;
        _openFound = true;
        var client = CommunityConnection.Client;
        StartPage(cancel => Single(client, code, cancel));
    }

    private static async Task<OnlineLevelPage> Single(CommunityClient client, string code, CancellationToken cancel) =>
        new() { Levels = [await client.LevelAsync(code, cancel).ConfigureAwait(false)] };

    protected override void Update()
    {
        _waited += GameTime.DeltaTime;
        // Polled only while running: a finished call costs a frame nothing, not even its delegates.
        if (_page is { IsRunning: true } page)
        {
            if (page.IsRunning && _waited > WaitingAfterSeconds)
            {
                Say(StringsManager.Instance().GetString("online_waiting"));
            }

            page.Poll(AddPage, Failed);
        }

        PumpPreviews();
        if (_launch is { IsRunning: true } launch)
        {
            SetText(ActionsStatus, Fill(StringsManager.Instance().GetString("online_downloading"), ((int)(launch.Progress * 100)).ToString(CultureInfo.InvariantCulture)));
            launch.Work.Poll(OnlineLaunch.Play, ex =>
            {
                _launch = null;
                SetText(ActionsStatus, Describe(ex));
            });
        }

        if (_copy is { IsRunning: true } copy)
        {
            copy.Poll(CopyDone, ex => SetText(ActionsStatus, Describe(ex)));
        }

        // Paging as the list is scrolled: near its end, the next page comes.
        if (!_end && _next is not null && _page is not { IsRunning: true } && ScrollRect is { } scroll && scroll.VerticalNormalizedPosition < 0.15f)
        {
            LoadPage();
        }
    }

    protected override void OnDestroy()
    {
        _page?.Cancel();
        _launch?.Work.Cancel();
        _copy?.Cancel();
        foreach (var preview in _previews)
        {
            preview.Work.Cancel();
        }
    }

    private void LoadPage()
    {
        var client = CommunityConnection.Client;
        string sort = _sort;
        string? query = _query;
        string? cursor = _next;
        StartPage(cancel => client.BrowseAsync(sort, query, cursor, PageSize, cancel));
    }

    private void StartPage(Func<CancellationToken, Task<OnlineLevelPage>> fetch)
    {
        _page?.Cancel();
        _waited = 0f;
        Say(StringsManager.Instance().GetString("online_loading"));
        _page = new Pending<OnlineLevelPage>(fetch);
    }

    private void AddPage(OnlineLevelPage page)
    {
        _next = page.NextCursor;
        _end |= page.NextCursor is null;
        foreach (var level in page.Levels)
        {
            if (_cards.TrueForAll(c => c.Level.Code != level.Code))
            {
                AddCard(level);
            }
        }

        Say(_cards.Count == 0 ? StringsManager.Instance().GetString("online_no_levels") : "");
        if (_openFound && _cards.Count == 1)
        {
            Choose(_cards[0].Level);
        }

        _openFound = false;
    }

    private void Failed(Exception ex)
    {
        _openFound = false;
        if (ex is CommunityException { Code: "cursor_invalid" })
        {
            Browse(_sort, _query);
            return;
        }

        Say(Describe(ex));
    }

    /// <summary>The game's text for a failed call.</summary>
    public static string Describe(Exception ex) => ex switch
    {
        CommunityException c => c.Describe(CommunityConnection.Server),
        PackageRefusedException p => Fill(StringsManager.Instance().GetString("online_package_refused"), p.Describe()),
        TapeRefusedException t => Fill(StringsManager.Instance().GetString("watch_cannot_show"), t.Reason),
        _ => StringsManager.Instance().GetString("error_has_occurred"),
    };

    private void AddCard(OnlineLevel level)
    {
        if (LevelItem is null || ScrollRect?.Content is not { } content)
        {
            return;
        }

        var item = Instantiation.Instantiate(LevelItem, content);
        item.SceneObject.SetActive(true);
        SetText(item.TitleText, PackageManifest.Clean(level.Name, PackageManifest.MaxNameLength));
        SetText(item.CreatorText, CreatorLine(level));
        SetText(item.TimesText, StatsLine(level));
        item.UnverifiedMark?.SetActive(false);
        item.Button?.OnClick.AddListener(() => Choose(level));
        _cards.Add((level, item));
        _previewsToFetch.Enqueue((level, item));
    }

    private void ClearCards()
    {
        foreach (var preview in _previews)
        {
            preview.Work.Cancel();
        }

        _previews.Clear();
        _previewsToFetch.Clear();
        foreach (var (_, item) in _cards)
        {
            item.SceneObject.SetActive(false);
            Destroy(item.SceneObject);
        }

        _cards.Clear();
        if (ScrollRect is not null)
        {
            ScrollRect.VerticalNormalizedPosition = 1f;
        }
    }

    private static string CreatorLine(OnlineLevel level)
    {
        var strings = StringsManager.Instance();
        string creator = PackageManifest.Clean(level.Creator, PackageManifest.MaxNameLength);
        string time = level.CreatorTimeMs is { } ms ? RunTime.Format(ms / 10) : strings.GetString("no_time");
        return $"{Fill(strings.GetString("by_creator"), creator)}   {strings.GetString("creator_time")} {time}";
    }

    /// <summary>"12 plays   ★ 4.2   Your best 0:12.34".</summary>
    public static string StatsLine(OnlineLevel level)
    {
        ArgumentNullException.ThrowIfNull(level);
        var strings = StringsManager.Instance();
        string plays = Fill(strings.GetString("online_plays"), level.Plays.ToString(CultureInfo.InvariantCulture));
        string rating = level.Rating is { } r ? Fill(strings.GetString("online_rating"), r.ToString("0.0", CultureInfo.InvariantCulture)) : strings.GetString("online_no_rating");
        long? best = RecordBook.Find(RecordShelf.Community, CommunityConnection.StemOf(level.Code, level.Version))?.Best?.Centiseconds;
        return $"{plays}   {rating}   {strings.GetString("your_best")} {(best is { } b ? RunTime.Format(b) : strings.GetString("no_time"))}";
    }

    private void Say(string text) => SetText(StatusText, text);

    internal static string Fill(string text, params string?[] values)
    {
        for (int i = 0; i < values.Length; i++)
        {
            text = text.Replace("{" + i.ToString(CultureInfo.InvariantCulture) + "}", values[i], StringComparison.Ordinal);
        }

        return text;
    }

    private static void SetText(TextLabel? label, string? text)
    {
        if (label is not null)
        {
            label.Text = text ?? "";
        }
    }

    private static void Show(Component? element) => element?.SceneObject.SetActive(true);

    private static void Hide(Component? element) => element?.SceneObject.SetActive(false);
}
