/*
 * Turns a click on a star or a reason into one background request and shows its outcome as text.
 * Create builds the buttons and the two hidden panels and fills the component's fields; Awake
 * reads those fields to wire the clicks, so they must be set before it runs. Rate and Report
 * differ only in the call they hand to Send, which puts the running request in the single slot
 * _work. Update polls that slot and passes either the answer or the described error to Say.
 */
using System.Globalization;
using System.Numerics;
using Cragstep.Edition.Look;
using Kiln;
using Kiln.UI;

namespace Cragstep.Edition.Online;

/// <summary>
/// Rating and reporting an online level from its card: Rate opens five star buttons (one vote per player and version,
/// a later one replaces it; the server takes it only from a player who finished that version), Report opens a short
/// list of reasons. What the server answers, its refusals and why included, shows on the card's status line.
/// </summary>
public sealed class LevelVerdicts : Component
{
    public OnlineLevelList? List;

    public TextLabel? StatusText;

    public Button? RateButton;

    public Button? ReportButton;

    public SceneObject? RatePanel;

    public IReadOnlyList<Button> StarButtons = [];

    public SceneObject? ReportPanel;

    public IReadOnlyList<Button> ReasonButtons = [];

    public Button? CloseRateButton;

    public Button? CloseReportButton;

    /// <summary>
    /// Null until the first send, then replaced by each later one; Send refuses to replace it while
    /// it is still running.
    /// </summary>
    private Pending<string>? _work;

    /// <summary>
    /// Ratings and reports share this one flag, so a running report also blocks a rating, and the
    /// other way round.
    /// </summary>
    public bool IsBusy => _work?.IsRunning == true;

    /// <summary>The Rate and Report buttons beside the card's column, and their two panels over the card.</summary>
    public static LevelVerdicts Create(Transform dim, Transform card, OnlineLevelList list, TextLabel status)
    {
        ArgumentNullException.ThrowIfNull(card);
        var rate = GameLook.Button("RateButton", card, "rate_button", new Vector2(0.5f, 1), new Vector2(-302, -290), new Vector2(136, 76), GameLook.Sky, 24);
        var report = GameLook.Button("ReportButton", card, "report_level", new Vector2(0.5f, 1), new Vector2(302, -290), new Vector2(136, 76), GameLook.Danger, 24);

        var (ratePanel, rateBody, closeRate) = Panel(dim, "RatePanel", "rate_title", 300);
        var stars = new List<Button>();
        for (int i = 1; i <= 5; i++)
        {
            string label = i.ToString(CultureInfo.InvariantCulture);
            // Centred on the third star: x runs -240, -120, 0, 120, 240, and a width of 100 leaves
            // a gap of 20.
            var star = GameLook.Button("Star" + label, rateBody, label, new Vector2(0.5f, 1), new Vector2(-240 + ((i - 1) * 120), -100), new Vector2(100, 90), GameLook.Accent, 40);
            stars.Add(star);
        }

        var (reportPanel, reportBody, closeReport) = Panel(dim, "ReportPanel", "report_title", 560);
        var reasons = new List<Button>();
        for (int i = 0; i < CommunityClient.ReportReasons.Count; i++)
        {
            // Only the text key is needed here; Awake looks up the reason to send by the same
            // index, so the buttons must keep the list's order.
            var (key, _) = CommunityClient.ReportReasons[i];
            // Rows step down by 88, at -100, -188, -276 and so on, while the panel's height stays
            // 560 however many reasons there are.
            reasons.Add(GameLook.Button("Reason" + i.ToString(CultureInfo.InvariantCulture), reportBody, key, new Vector2(0.5f, 1), new Vector2(0, -100 - (i * 88)), new Vector2(620, 76), GameLook.Quiet, 24));
        }

        return card.SceneObject.AddComponent<LevelVerdicts>(v =>
        {
            v.List = list;
            v.StatusText = status;
            v.RateButton = rate;
            v.ReportButton = report;
            v.RatePanel = ratePanel;
            v.StarButtons = stars;
            v.ReportPanel = reportPanel;
            v.ReasonButtons = reasons;
            v.CloseRateButton = closeRate;
            v.CloseReportButton = closeReport;
        });
    }

    private static (SceneObject Panel, Transform Body, Button Close) Panel(Transform dim, string name, string titleKey, float height)
    {
        var panel = GameLook.Card(name, dim, new Vector2(700, height));
        var title = GameLook.Text("Title", panel.Transform, titleKey, 34, GameLook.Accent);
        title.RectTransform.Place(new Vector2(0.5f, 1), new Vector2(0, -16), new Vector2(660, 60));
        title.FontStyle = FontStyle.Bold;
        var close = GameLook.Button("Close", panel.Transform, "cancel", new Vector2(0.5f, 0), new Vector2(0, 16), new Vector2(300, 70), GameLook.Quiet, 26);
        panel.SceneObject.SetActive(false);
        return (panel.SceneObject, panel.Transform, close);
    }

    protected override void Awake()
    {
        RateButton?.OnClick.AddListener(() => Open(RatePanel));
        ReportButton?.OnClick.AddListener(() => Open(ReportPanel));
        CloseRateButton?.OnClick.AddListener(() => RatePanel?.SetActive(false));
        CloseReportButton?.OnClick.AddListener(() => ReportPanel?.SetActive(false));
        for (int i = 0; i < StarButtons.Count; i++)
        {
            // A copy for each pass: the handlers would otherwise share i, which is 5 once the loop
            // ends, and each star would send 6.
            int stars = i + 1;
            StarButtons[i].OnClick.AddListener(() => Rate(stars));
        }

        for (int i = 0; i < ReasonButtons.Count && i < CommunityClient.ReportReasons.Count; i++)
        {
            string reason = CommunityClient.ReportReasons[i].Reason;
            ReasonButtons[i].OnClick.AddListener(() => Report(reason));
        }
    }

    protected override void Update() => _work?.Poll(Say, ex => Say(OnlineLevelList.Describe(ex)));

    protected override void OnDisable()
    {
        // The panels hang under dim and not under the card, so disabling the card's object does
        // not by itself hide them.
        RatePanel?.SetActive(false);
        ReportPanel?.SetActive(false);
    }

    protected override void OnDestroy() => _work?.Cancel();

    private void Open(SceneObject? panel)
    {
        if (List?.Selected is not null && !IsBusy)
        {
            panel?.SetActive(true);
        }
    }

    /// <summary>
    /// The stars are not range-checked here; the buttons pass 1 to 5. The text is filled with the
    /// vote, the new average to one decimal and the number of votes, for example "4", "4.3" and
    /// "12".
    /// </summary>
    public void Rate(int stars) => Send(RatePanel, "rate_sending", async (client, level, strings, cancel) =>
    {
        var answer = await client.RateAsync(level.Code, level.Version, stars, cancel).ConfigureAwait(false);
        return OnlineLevelList.Fill(strings.GetString("rated"), stars.ToString(CultureInfo.InvariantCulture), answer.Rating.ToString("0.0", CultureInfo.InvariantCulture), answer.RatingCount.ToString(CultureInfo.InvariantCulture));
    });

    /// <summary>
    /// Sends the level's code without its version, unlike a rating. A failed call throws, so the
    /// thanks are returned only after the request went through.
    /// </summary>
    public void Report(string reason) => Send(ReportPanel, "report_sending", async (client, level, strings, cancel) =>
    {
        await client.ReportAsync(level.Code, reason, cancel).ConfigureAwait(false);
        return strings.GetString("reported");
    });

    // The panel closes; with a level chosen and nothing under way, the device joins and the verdict goes off the frame.
    private void Send(SceneObject? panel, string sendingKey, Func<CommunityClient, OnlineLevel, StringsManager, CancellationToken, Task<string>> verdict)
    {
        panel?.SetActive(false);
        // Checked again although Open did so: both panels can be open at once, and a send from one
        // makes a click in the other do nothing but close it. The captured level stays the target
        // even if the selection changes later.
        if (List?.Selected is not { } level || IsBusy)
        {
            return;
        }

        var strings = StringsManager.Instance();
        Say(strings.GetString(sendingKey));
        var client = CommunityConnection.Client;
        string? name = CommunityConnection.PlayerName;
        _work = new Pending<string>(async cancel =>
        {
            // Awaited first, so a failed join ends the work before the verdict is sent, and its
            // error reaches the status line through Update.
            await JoinAsync(client, name, cancel).ConfigureAwait(false);
            return await verdict(client, level, strings, cancel).ConfigureAwait(false);
        });
    }

    // The server knows the device before it takes a word from it; a player with a name joins under it.
    private static Task JoinAsync(CommunityClient client, string? name, CancellationToken cancel) =>
        name is null ? client.RegisterAsync(cancel) : CommunityConnection.JoinAsync(client, name, cancel);

    private void Say(string text)
    {
        if (StatusText is not null)
        {
            StatusText.Text = text;
        }
    }
}
