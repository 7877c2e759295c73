using System.Numerics;
using Cragstep.Edition.Input;
using Cragstep.Edition.Look;
using Kiln;
using Kiln.Rendering;
using Kiln.Storage;
using Kiln.UI;

namespace Cragstep.Edition.Player;

/// <summary>
/// A small card of the keys bound now for moving, running, jumping, going back to a checkpoint, restarting and the
/// pause menu. The first play of the first level shows it for a while; the pause menu's Controls button opens it.
/// </summary>
public sealed class ControlsCard : Component
{
    /// <summary>Stored once the card has been shown on a first play, so it shows only once.</summary>
    public const string SeenKey = "controls_card_seen";

    public const float FirstPlaySeconds = 12f;

    private static readonly (string Key, string English, string[] Actions)[] Lines =
    [
        ("controls_move", "Move", [BindingIds.MoveForward, BindingIds.MoveLeft, BindingIds.MoveBack, BindingIds.MoveRight]),
        ("action_play_run", "Run", [BindingIds.Run]),
        ("action_play_jump", "Jump", [BindingIds.Jump]),
        ("action_play_back_to_checkpoint", "Back to checkpoint", [BindingIds.BackToCheckpoint]),
        ("action_play_restart", "Restart level", [BindingIds.Restart]),
        ("action_play_pause", "Pause menu", [BindingIds.Pause]),
    ];

    private readonly List<(TextLabel Name, TextLabel Keys)> _rows = [];
    private float _shownFor;

    /// <summary>The pause screen's panel: the card opened there closes with it.</summary>
    public SceneObject? PausePanel { get; set; }

    /// <summary>Shown by a first play and not yet timed out.</summary>
    public bool OnFirstPlay => _shownFor > 0f;

    public IReadOnlyList<(TextLabel Name, TextLabel Keys)> Rows => _rows;

    /// <summary>Builds the card, hidden, at the right edge of a canvas.</summary>
    public static ControlsCard Create(Transform canvas)
    {
        var strings = StringsManager.Instance();
        var card = GameLook.Card("ControlsCard", canvas, new Vector2(320, 318));
        ((RectTransform)card.Transform).Place(new Vector2(1f, 0.5f), new Vector2(-16f, 0f), new Vector2(320, 318));
        card.RaycastTarget = false;
        var title = UiBuilder.Text("Title", card.Transform, strings.GetString("controls", "Controls"), 30, TextAlignment.MiddleCenter, GameLook.Accent);
        title.RectTransform.Place(new Vector2(0.5f, 1f), new Vector2(0, -12), new Vector2(290, 40));
        title.FontStyle = FontStyle.Bold;
        title.RaycastTarget = false;
        var controls = card.SceneObject.AddComponent<ControlsCard>();
        for (int i = 0; i < Lines.Length; i++)
        {
            float y = -62 - (i * 40);
            var name = UiBuilder.Text("Name", card.Transform, strings.GetString(Lines[i].Key, Lines[i].English), 20, TextAlignment.MiddleLeft, Color.White);
            name.RectTransform.Place(new Vector2(0f, 1f), new Vector2(16, y), new Vector2(176, 36));
            name.RaycastTarget = false;
            var keys = UiBuilder.Text("Keys", card.Transform, "", 20, TextAlignment.MiddleRight, GameLook.TextSoft);
            keys.RectTransform.Place(new Vector2(1f, 1f), new Vector2(-16, y), new Vector2(104, 36));
            keys.FontStyle = FontStyle.Bold;
            keys.RaycastTarget = false;
            controls._rows.Add((name, keys));
        }

        card.SceneObject.SetActive(false);
        return controls;
    }

    /// <summary>The first play of the first level on a keyboard shows the card once, for a while.</summary>
    public static bool ShouldShowOnFirstPlay(LevelInfo? level) =>
        !Application.TouchMode && level is { Number: 1 } and not CommunityLevelInfo && !KeyValueStore.HasKey(SeenKey);

    public void ShowOnFirstPlay()
    {
        KeyValueStore.SetString(SeenKey, "1");
        Show();
        _shownFor = FirstPlaySeconds;
    }

    /// <summary>Shows the card with the keys as they are bound now.</summary>
    public void Show()
    {
        for (int i = 0; i < Lines.Length; i++)
        {
            _rows[i].Keys.Text = KeysOf(Lines[i].Actions);
        }

        SceneObject.SetActive(true);
    }

    public void Hide()
    {
        _shownFor = 0f;
        SceneObject.SetActive(false);
    }

    /// <summary>Opens the card, or closes it when it is open.</summary>
    public void Toggle()
    {
        if (SceneObject.ActiveSelf && !OnFirstPlay)
        {
            Hide();
        }
        else
        {
            _shownFor = 0f;
            Show();
        }
    }

    protected override void Update()
    {
        if (_shownFor > 0f)
        {
            if ((_shownFor -= GameTime.DeltaTime) <= 0f)
            {
                Hide();
            }
        }
        else if (PausePanel is { ActiveSelf: false })
        {
            // Opened from the pause menu: it goes when play goes on.
            Hide();
        }
    }

    // The first key of each action, "—" for one with none.
    private static string KeysOf(string[] actions)
    {
        var labels = actions.Select(a => KeyBindings.FirstLabel(a)).Select(l => l.Length == 0 ? "—" : l);
        return string.Join(" ", labels);
    }
}
