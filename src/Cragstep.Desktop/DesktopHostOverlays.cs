/*
 * Builds the banner, ad card, reward video and text pages in code, each on a canvas of its own. No
 * reference to an open screen is kept: its object name is the key by which SceneObject.Find sees
 * that it is already up. Each screen gets its canvas from Overlay, which returns null when no
 * engine is running, and the show method then gives up quietly. The sort orders stack them as
 * banner 900, card 950, pages 980 and video 1000. OverlayTimer ends the card and the video if the
 * player does not close them first.
 */
using System.Numerics;
using Cragstep.Edition.Look;
using Kiln;
using Kiln.Rendering;
using Kiln.UI;

namespace Cragstep.Desktop;

/// <summary>The desktop host's screens: canvases above the game's (they survive scene loads while open).</summary>
internal static class DesktopHostOverlays
{
    public const string BannerName = "DesktopHost Banner";
    public const string VideoName = "DesktopHost Video";
    public const string InterstitialName = "DesktopHost Interstitial";
    /// <summary>
    /// Without the "DesktopHost " prefix of the names above, because ShowPage adds it.
    /// </summary>
    public const string ClosedEarlyName = "VideoClosed";
    /// <summary>
    /// Length of the video in seconds. Text that is no number, or a negative one, falls back to 5;
    /// 0 lets the video finish on its timer's first update.
    /// </summary>
    public const string VideoSecondsVariable = "CRAGSTEP_VIDEO_SECONDS";

    public static void ShowBanner(int position)
    {
        // An open banner is replaced rather than kept, since the new call may ask for the other
        // edge.
        HideBanner();
        if (Overlay(BannerName, 900) is not { } canvas)
        {
            return;
        }

        var strip = UiBuilder.Image("Strip", canvas.Transform, GameLook.HostStrip);
        // The banner only shows; it lets touches through to the game below.
        strip.RaycastTarget = false;
        var rect = strip.RectTransform;
        // Position 1 puts the strip at the top edge, any other value at the bottom. Anchors and
        // pivot share that edge, so the strip grows inward from it, and a width delta of 0 between
        // anchors 0 and 1 spans the full width.
        float edge = position == 1 ? 1 : 0;
        rect.AnchorMin = new Vector2(0, edge);
        rect.AnchorMax = new Vector2(1, edge);
        rect.Pivot = new Vector2(0.5f, edge);
        rect.SizeDelta = new Vector2(0, 56);
        rect.AnchoredPosition = Vector2.Zero;
        var text = UiBuilder.Text("Text", strip.Transform, "Banner (desktop stand-in)", 24, TextAlignment.MiddleCenter, GameLook.Ink);
        text.RectTransform.Stretch();
        // The label is a raycast target of its own, so switching off the strip alone would leave
        // the text catching touches.
        text.RaycastTarget = false;
    }

    public static void HideBanner()
    {
        if (SceneObject.Find(BannerName) is { } banner)
        {
            SceneObject.Destroy(banner);
        }
    }

    public static void ShowInterstitial()
    {
        // The name is looked up before Overlay is called, so a request made while a card is up
        // creates no second canvas.
        if (SceneObject.Find(InterstitialName) is not null || Overlay(InterstitialName, 950) is not { } canvas)
        {
            return;
        }

        // A card at the top, not a full cover: the screen below keeps working while it shows.
        var card = UiBuilder.Image("Card", canvas.Transform, GameLook.HostCard);
        card.RectTransform.Place(new Vector2(0.5f, 1), new Vector2(0, -16), new Vector2(520, 84));
        var text = UiBuilder.Text("Text", card.Transform, "Ad break (desktop stand-in)", 24, TextAlignment.MiddleLeft, Color.White);
        // The 150 kept free on the right clears the Skip button, which takes 110 plus its 16
        // margin.
        text.RectTransform.Stretch(20, 0, 150, 0);
        text.RaycastTarget = false;
        var skip = UiBuilder.Button("SkipButton", card.Transform, "Skip", new Vector2(110, 52), GameLook.HostButton, 22, GameLook.Ink);
        ((RectTransform)skip.Transform).Place(new Vector2(1, 0.5f), new Vector2(-16, 0), new Vector2(110, 52));
        // The timer lives on the canvas's own object, so skipping the card removes the timer with
        // it.
        var timer = canvas.SceneObject.AddComponent<OverlayTimer>();
        timer.Seconds = 3f;
        timer.Finished = () => SceneObject.Destroy(canvas.SceneObject);
        skip.OnClick.AddListener(() => SceneObject.Destroy(canvas.SceneObject));
    }

    /// <summary>A full-screen video stand-in with a countdown: watched to the end answers true, closed early false.</summary>
    public static void ShowRewardVideo(Action<bool> answer)
    {
        // Returns without calling answer when a video is already open or no engine is running; the
        // first video's answer is unaffected.
        if (SceneObject.Find(VideoName) is not null || Overlay(VideoName, 1000) is not { } canvas)
        {
            return;
        }

        float seconds = float.TryParse(Environment.GetEnvironmentVariable(VideoSecondsVariable), System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out float s) && s >= 0 ? s : 5f;
        // Opaque: a video covers the game, and the question that led to it must not show through.
        UiBuilder.Cover("Cover", canvas.Transform, GameLook.HostCover);
        var title = UiBuilder.Text("Title", canvas.Transform, "Watch to the end to unlock the level", 40, TextAlignment.MiddleCenter, Color.White);
        title.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(0, 90), new Vector2(1000, 60));
        var countdown = UiBuilder.Text("Countdown", canvas.Transform, "", 30, TextAlignment.MiddleCenter, GameLook.HostCountdown);
        countdown.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(0, 10), new Vector2(1000, 50));
        var close = UiBuilder.Button("CloseButton", canvas.Transform, "Close", new Vector2(180, 60), GameLook.HostButton, 26, GameLook.Ink);
        ((RectTransform)close.Transform).Place(new Vector2(0.5f, 0.5f), new Vector2(0, -90), new Vector2(180, 60));

        // Shared by the timer and the Close button through Finish: whichever comes first decides,
        // and the other is ignored, so answer is called at most once per video.
        bool answered = false;
        void Finish(bool granted)
        {
            if (answered)
            {
                return;
            }

            answered = true;
            Log.Info(granted ? "Desktop host: the video was watched to the end." : "Desktop host: the video was closed early.");
            // The video is dismissed before the answer goes out, and the page explaining an early
            // close is opened last, after the caller has reacted.
            SceneObject.Destroy(canvas.SceneObject);
            answer(granted);
            if (!granted)
            {
                ShowPage(ClosedEarlyName, DesktopHostTexts.VideoClosedTitle, DesktopHostTexts.VideoClosed);
            }
        }

        var timer = canvas.SceneObject.AddComponent<OverlayTimer>();
        timer.Seconds = seconds;
        // Rounded up, so 4.2 seconds left reads "5 s" and 0 appears only when the time is over.
        timer.Tick = left => countdown.Text = $"Unlocking in {MathF.Ceiling(left):0} s";
        timer.Finished = () => Finish(true);
        // Fills in the label at once; it would stay empty until the timer's first update
        // otherwise.
        timer.Tick(seconds);
        close.OnClick.AddListener(() => Finish(false));
    }

    /// <summary>
    /// One page per name: a second call with the same name does nothing, even with another title or
    /// body, while pages with different names can be open together.
    /// </summary>
    public static void ShowPage(string name, string title, string body)
    {
        string objectName = "DesktopHost " + name;
        if (SceneObject.Find(objectName) is not null || Overlay(objectName, 980) is not { } canvas)
        {
            return;
        }

        UiBuilder.Cover("Cover", canvas.Transform, GameLook.Shade);
        var panel = UiBuilder.Image("Panel", canvas.Transform, GameLook.HostPage);
        panel.RectTransform.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(820, 520));
        var heading = UiBuilder.Text("Title", panel.Transform, title, 36, TextAlignment.UpperLeft, GameLook.Ink);
        heading.FontStyle = FontStyle.Bold;
        // Leaves a band 50 high in the 520 high panel (520 - 440 - 30). The body's insets of 110
        // and 100 keep it clear of this heading and of the Close button.
        heading.RectTransform.Stretch(40, 440, 40, 30);
        var text = UiBuilder.Text("Body", panel.Transform, body, 24, TextAlignment.UpperLeft, GameLook.Ink);
        text.RectTransform.Stretch(40, 110, 40, 100);
        var close = UiBuilder.Button("CloseButton", panel.Transform, "Close", new Vector2(180, 60), GameLook.HostLink, 26, Color.White);
        ((RectTransform)close.Transform).Place(new Vector2(0.5f, 0), new Vector2(0, 30), new Vector2(180, 60));
        close.OnClick.AddListener(() => SceneObject.Destroy(canvas.SceneObject));
    }

    /// <summary>
    /// Creates a new canvas on every call and does not look for an existing one, so callers must
    /// check the name first. The canvas outlives scene changes and stays until something destroys
    /// it.
    /// </summary>
    private static Canvas? Overlay(string name, int sortOrder)
    {
        if (Engine.Current is null)
        {
            Log.Warning($"Desktop host: no game is running to show '{name}'.");
            return null;
        }

        var canvas = GameLook.Canvas(name, sortOrder);
        canvas.SceneObject.SurviveLoads();
        return canvas;
    }

    /// <summary>Counts down in real frame time and reports the seconds left.</summary>
    private sealed class OverlayTimer : Component
    {
        /// <summary>
        /// Seconds left, set by the owner before the first update; left at 0, the timer would
        /// finish straight away.
        /// </summary>
        public float Seconds { get; set; }

        public Action<float>? Tick { get; set; }

        /// <summary>
        /// Runs once, on the first update that finds no time left, and is cleared by it.
        /// </summary>
        public Action? Finished { get; set; }

        protected override void Update()
        {
            Seconds -= GameTime.DeltaTime;
            // Reported before the end is checked and never below 0: with 0.01 left and a frame of
            // 0.016, Tick gets 0 and Finished follows in the same update.
            Tick?.Invoke(MathF.Max(0, Seconds));
            if (Seconds <= 0)
            {
                // Cleared before the call, so a further update of this component can't finish a
                // second time.
                var finished = Finished;
                Finished = null;
                finished?.Invoke();
            }
        }
    }
}
