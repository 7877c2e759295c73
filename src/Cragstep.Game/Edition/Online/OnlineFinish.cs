using System.Globalization;
using System.Numerics;
using Cragstep.Edition.Look;
using Cragstep.Edition.Menus;
using Cragstep.Edition.Play;
using Cragstep.Edition.Play.Replay;
using Cragstep.Edition.Sharing;
using Cragstep.Level;
using Kiln;
using Kiln.Rendering;
using Kiln.UI;

namespace Cragstep.Edition.Online;

/// <summary>
/// The finish card of an online level: a Board button, and, when the player shares runs, the run's fate. At the first
/// finish online it asks whether to share (and for a player name when there is none). A shared run is submitted as
/// its tape; the card says "Checking…" until the server's replay decides, then the verified time and the rank. A run
/// the server cannot take now waits in the queue on disk and goes when it is back.
/// </summary>
public sealed class OnlineFinish : Component
{
    /// <summary>How long the card asks the server, every quarter second, whether a run was checked.</summary>
    public static readonly TimeSpan CheckingFor = TimeSpan.FromSeconds(60);

    public LevelController? Controller;

    public LevelRuns? Runs;

    public TextLabel? StatusText;

    public Button? BoardButton;

    public BoardPanel? Board;

    public SceneObject? AskPanel;

    public TextInput? NameField;

    public Button? YesButton;

    public Button? NoButton;

    private RunTape? _handled;
    private Pending<string>? _sending;
    private float _waited;

    /// <summary>The run of this finish is being sent or checked.</summary>
    public bool IsChecking => _sending?.IsRunning == true;

    protected override void Awake()
    {
        BoardButton?.OnClick.AddListener(() =>
        {
            if (CommunityConnection.Current is { } play)
            {
                Board?.Show(play.Level);
            }
        });
        YesButton?.OnClick.AddListener(() => Answer(true));
        NoButton?.OnClick.AddListener(() => Answer(false));
        AskPanel?.SetActive(false);
    }

    protected override void Start() => CommunityConnection.FlushQueueInBackground();

    protected override void Update()
    {
        var play = CommunityConnection.Current;
        bool online = play is not null && Controller?.LevelInfo?.Id == play.Stem;
        bool finished = online && Controller!.State == LevelUiState.Finish;
        BoardButton?.SceneObject.SetActive(finished);
        StatusText?.SceneObject.SetActive(finished && StatusText.Text.Length > 0);
        if (!online)
        {
            return;
        }

        if (finished && Runs?.LastTape is { } tape && !ReferenceEquals(tape, _handled))
        {
            _handled = tape;
            SetStatus("");
            if (GameSettings.ShareRuns.Value == "ask")
            {
                Ask();
            }
            else if (CommunityConnection.SharesRuns)
            {
                Send(play!, tape);
            }
        }

        _waited += GameTime.DeltaTime;
        if (_sending is { IsRunning: true } sending)
        {
            if (sending.IsRunning && _waited > OnlineLevelList.WaitingAfterSeconds * 4)
            {
                SetStatus(StringsManager.Instance().GetString("online_checking") + "  " + StringsManager.Instance().GetString("online_waiting"));
            }

            sending.Poll(SetStatus, Failed);
        }
    }

    protected override void OnDestroy() => _sending?.Cancel();

    // A name the server will not give this device is forgotten and asked again, for this very run.
    private void Failed(Exception ex)
    {
        SetStatus(OnlineLevelList.Describe(ex));
        if (ex is CommunityException { Code: "name_taken" or "name_reserved" or "name_invalid" })
        {
            GameSettings.PlayerName.Reset();
            GameSettings.Changed(GameSettings.PlayerName);
            Ask();
        }
    }

    private void Ask()
    {
        if (AskPanel is null)
        {
            return;
        }

        AskPanel.SetActive(true);
        NameField?.SceneObject.SetActive(CommunityConnection.PlayerName is null);
    }

    private void Answer(bool share)
    {
        if (share && CommunityConnection.PlayerName is null)
        {
            string typed = (NameField?.Text ?? "").Trim();
            if (!GameSettings.PlayerName.TryType(typed) || CommunityConnection.PlayerName is null)
            {
                SetStatus(StringsManager.Instance().GetString("online_name_needed"));
                return;
            }

            GameSettings.Changed(GameSettings.PlayerName);
        }

        GameSettings.ShareRuns.Value = share ? "yes" : "no";
        GameSettings.Changed(GameSettings.ShareRuns);
        AskPanel?.SetActive(false);
        if (share && CommunityConnection.Current is { } play && _handled is { } tape)
        {
            Send(play, tape);
        }
    }

    private void Send(OnlinePlay play, RunTape tape)
    {
        if (CommunityConnection.PlayerName is not { } name)
        {
            SetStatus(StringsManager.Instance().GetString("online_name_needed"));
            return;
        }

        string? map = Controller?.LevelInfo?.File;
        if (map is null)
        {
            return;
        }

        SetStatus(StringsManager.Instance().GetString("online_checking"));
        _waited = 0f;
        var client = CommunityConnection.Client;
        var level = play.Level;
        string mode = OnlineLaunch.InputModeOf();
        _sending?.Cancel();
        _sending = new Pending<string>(cancel => SubmitAsync(client, name, level, mode, map, tape, cancel));
    }

    // Off the frame: the game's own replay gives what it claims, the server's replay decides.
    private static async Task<string> SubmitAsync(CommunityClient client, string name, OnlineLevel level, string mode, string map, RunTape tape, CancellationToken cancel)
    {
        var strings = StringsManager.Instance();
        ReplayResult replay;
        using (var resimulator = new Resimulator(map))
        {
            replay = resimulator.Replay(tape);
        }

        if (!replay.Finished || replay.OfficialMilliseconds is not { } ms)
        {
            return OnlineLevelList.Fill(strings.GetString("online_run_not_ranked"), replay.Refusal ?? "the replay stops short of the finish");
        }

        var run = new QueuedRun { Code = level.Code, Version = level.Version, TimeMs = ms, PoseHash = replay.PoseHash, Tape = tape.ToBytes(), FinishedUtc = DateTime.UtcNow };
        long runId;
        try
        {
            runId = await CommunityConnection.SubmitAsync(client, name, run, cancel).ConfigureAwait(false);
        }
        catch (CommunityException ex) when (ex.Transient)
        {
            RunQueue.Add(run, DateTime.UtcNow);
            return strings.GetString("online_run_queued");
        }

        var until = DateTime.UtcNow + CheckingFor;
        OnlineRun checkedRun;
        while (true)
        {
            checkedRun = await client.RunAsync(runId, cancel).ConfigureAwait(false);
            if (!checkedRun.Queued || DateTime.UtcNow > until)
            {
                break;
            }

            await Task.Delay(250, cancel).ConfigureAwait(false);
        }

        if (checkedRun.Queued)
        {
            return strings.GetString("online_checking");
        }

        if (!checkedRun.Ranked || checkedRun.TimeMs is not { } verified)
        {
            return OnlineLevelList.Fill(strings.GetString("online_run_not_ranked"), PackageManifest.Clean(checkedRun.Reason ?? checkedRun.State, 80));
        }

        var rank = await client.RankAsync(level.Code, level.Version, mode, name, cancel).ConfigureAwait(false);
        return OnlineLevelList.Fill(strings.GetString("online_verified_rank"), RunTime.Format(verified / 10),
            rank?.Entry?.Rank.ToString(CultureInfo.InvariantCulture) ?? "?", (rank?.Total ?? 0).ToString(CultureInfo.InvariantCulture));
    }

    private void SetStatus(string text)
    {
        if (StatusText is not null)
        {
            StatusText.Text = text;
        }
    }

    /// <summary>The card's additions beside it (Board, and the run's line over it) and the question panel over the screen.</summary>
    public static OnlineFinish Attach(SceneObject controller, LevelController level, LevelRuns runs, Transform card, Transform root)
    {
        ArgumentNullException.ThrowIfNull(controller);
        ArgumentNullException.ThrowIfNull(card);
        // Beside the card, as Settings and Controls are, over Controls: the finish card with all its buttons already
        // fills the 720-high screen, so neither the run's line nor Board can go in it.
        var beside = card.Parent!;
        var board = GameLook.Button("BoardButton", beside, "board", new Vector2(1, 0), new Vector2(-24, 116), new Vector2(280, 76), GameLook.Leaf);
        var status = UiBuilder.Text("OnlineStatusText", beside, "", 24, TextAlignment.LowerCenter, GameLook.Leaf);
        status.RectTransform.Place(new Vector2(1, 0), new Vector2(-24, 204), new Vector2(330, 150));
        status.RaycastTarget = false;
        board.SceneObject.SetActive(false);
        status.SceneObject.SetActive(false);

        var (ask, askCard) = GameLook.ModalCard("ShareRunsPanel", root, new Vector2(760, 420));
        var question = UiBuilder.Text("QuestionText", askCard.Transform, StringsManager.Instance().GetString("online_share_question"), 28, TextAlignment.MiddleCenter, Color.White);
        question.RectTransform.Place(new Vector2(0.5f, 1), new Vector2(0, -24), new Vector2(700, 170));
        question.RaycastTarget = false;
        var name = UiBuilder.TextInput("PlayerNameField", askCard.Transform, new Vector2(420, 56), StringsManager.Instance().GetString("online_player_name"), 24);
        ((RectTransform)name.Transform).Place(new Vector2(0.5f, 1), new Vector2(0, -210), new Vector2(420, 56));
        name.CharacterLimit = 24;
        var yes = GameLook.Button("ShareYesButton", askCard.Transform, "yes", new Vector2(0.5f, 0), new Vector2(-130, 30), new Vector2(220, 76), GameLook.Accent);
        var no = GameLook.Button("ShareNoButton", askCard.Transform, "no", new Vector2(0.5f, 0), new Vector2(130, 30), new Vector2(220, 76), GameLook.Quiet);
        var panel = BoardPanel.Create(root);
        return controller.AddComponent<OnlineFinish>(f =>
        {
            f.Controller = level;
            f.Runs = runs;
            f.StatusText = status;
            f.BoardButton = board;
            f.Board = panel;
            f.AskPanel = ask.SceneObject;
            f.NameField = name;
            f.YesButton = yes;
            f.NoButton = no;
        });
    }
}
