using Kiln.Rendering;

namespace Cragstep.Edition.Look;

/// <summary>
/// Every colour the game's screens, its check scenes and the desktop overlays paint with, named by what it is
/// for. A screen takes its colours from here rather than writing its own, so one look is changed in one place.
/// </summary>
public static partial class GameLook
{
    // The screens' ground colours.
    public static readonly Color Ink = new(0.10f, 0.11f, 0.14f);
    public static readonly Color Night = new(0.08f, 0.11f, 0.18f);
    public static readonly Color Panel = new(0.09f, 0.12f, 0.19f, 0.92f);
    public static readonly Color PanelEdge = new(0.98f, 0.62f, 0.20f);
    public static readonly Color Accent = new(0.97f, 0.58f, 0.16f);
    public static readonly Color Sky = new(0.24f, 0.55f, 0.86f);
    public static readonly Color Leaf = new(0.30f, 0.70f, 0.34f);
    public static readonly Color Quiet = new(0.33f, 0.38f, 0.48f);
    public static readonly Color Dim = new(0f, 0f, 0f, 0.55f);
    public static readonly Color Paper = new(0.97f, 0.96f, 0.93f);
    public static readonly Color Danger = new(0.78f, 0.25f, 0.22f);

    // A split against the best run: bright enough to read on the timer's plate over any sky.
    public static readonly Color SplitAhead = new(0.45f, 0.92f, 0.45f);
    public static readonly Color SplitBehind = new(1f, 0.42f, 0.38f);

    /// <summary>The clear colour of the player's camera and of the pictures of a level: the sky over every level.</summary>
    public static readonly Color LevelSky = new(0.55f, 0.76f, 0.95f);

    // Menus and level lists.
    public static readonly Color MenuColumn = new(0.05f, 0.08f, 0.14f, 0.5f);
    public static readonly Color ListBackdrop = new(0.12f, 0.20f, 0.32f);
    public static readonly Color ListHeader = new(0.07f, 0.11f, 0.19f);
    public static readonly Color ListWell = new(0f, 0f, 0f, 0.18f);

    public static readonly Color ScrollTrack = new(1f, 1f, 1f, 0.12f);

    public static readonly Color ScrollThumb = new(1f, 1f, 1f, 0.7f);
    public static readonly Color LevelRow = new(0.16f, 0.22f, 0.33f);
    public static readonly Color LevelTile = new(0.22f, 0.29f, 0.42f);
    public static readonly Color LevelTileHighlighted = new(1f, 0.93f, 0.8f);
    public static readonly Color LevelTilePressed = new(0.85f, 0.8f, 0.7f);
    public static readonly Color LevelTileDisabled = new(0.5f, 0.5f, 0.5f);
    public static readonly Color HelpPanel = new(0.10f, 0.16f, 0.27f);
    public static readonly Color CommunityBackdrop = new(0.14f, 0.26f, 0.22f, 0.55f);
    public static readonly Color CompletedBackdrop = new(0.13f, 0.22f, 0.36f, 0.55f);

    /// <summary>The dark band under a title on a picture, and the shade behind a modal overlay.</summary>
    public static readonly Color Shade = new(0f, 0f, 0f, 0.6f);

    // Text and marks in white with some of the picture showing through.
    public static readonly Color TextSoft = new(1f, 1f, 1f, 0.92f);
    public static readonly Color TextHint = new(1f, 1f, 1f, 0.9f);
    /// <summary>The crosshair and the version line.</summary>
    public static readonly Color Mark = new(1f, 1f, 1f, 0.85f);
    /// <summary>The build legend and the joystick's base.</summary>
    public static readonly Color Frost = new(1f, 1f, 1f, 0.8f);
    public static readonly Color TextMuted = new(1f, 1f, 1f, 0.75f);
    public static readonly Color TextFaint = new(1f, 1f, 1f, 0.6f);

    // The play and build screens.
    public static readonly Color PauseFace = new(0.09f, 0.12f, 0.19f, 0.75f);
    public static readonly Color BlockFrame = new(0.09f, 0.12f, 0.19f, 0.8f);
    public static readonly Color BlockSlot = new(0.20f, 0.25f, 0.36f);
    public static readonly Color BlockSlotPressed = new(1f, 0.8f, 0.4f);
    public static readonly Color BlockSlotDisabled = new(0.2f, 0.2f, 0.2f);
    public static readonly Color BlockWell = new(0f, 0f, 0f, 0.25f);

    // The on-screen controls, and their drawings on the builder's help slides.
    public static readonly Color ControlFace = new(1f, 1f, 1f, 0.55f);
    public static readonly Color ControlInk = new(0.1f, 0.12f, 0.16f);
    public static readonly Color RunKey = new(0.55f, 0.85f, 1f);
    public static readonly Color JumpKey = new(1f, 0.85f, 0.45f);
    public static readonly Color ClimbKey = new(0.7f, 1f, 0.7f);
    public static readonly Color PlaceKey = new(0.6f, 0.85f, 1f);
    public static readonly Color BreakKey = new(1f, 0.65f, 0.6f);

    // The builder's help slides.
    public static readonly Color KeyCap = new(0.93f, 0.93f, 0.90f);
    public static readonly Color Hazard = new(0.92f, 0.22f, 0.18f);
    public static readonly Color GhostBlock = new(1f, 1f, 1f, 0.35f);
    public static readonly Color HelpBlockFrame = new(0.09f, 0.12f, 0.19f, 0.85f);
    public static readonly Color MouseBody = new(0.75f, 0.75f, 0.72f);

    // The alerts: a light card with dark text.
    public static readonly Color AlertInk = new(0.13f, 0.13f, 0.15f);
    public static readonly Color AlertAccent = new(0.22f, 0.55f, 0.86f);
    public static readonly Color AlertQuiet = new(0.78f, 0.78f, 0.8f);

    // The desktop's stand-ins for the host's banner, video and web pages.
    public static readonly Color HostStrip = new(0.98f, 0.85f, 0.3f);
    public static readonly Color HostCard = new(0.15f, 0.15f, 0.2f, 0.92f);
    public static readonly Color HostButton = new(0.9f, 0.9f, 0.9f);
    public static readonly Color HostCover = new(0.05f, 0.05f, 0.08f);
    public static readonly Color HostCountdown = new(0.8f, 0.85f, 1f);
    public static readonly Color HostPage = new(0.97f, 0.97f, 0.95f);
    public static readonly Color HostLink = new(0.25f, 0.5f, 0.85f);

    // The developer check scenes.
    public static readonly Color CheckBackdrop = new(0.16f, 0.18f, 0.22f);
    public static readonly Color CheckCage = new(0.55f, 1f, 0.55f);
    public static readonly Color CheckCulling = new(1f, 0.2f, 1f);
    public static readonly Color CheckSpinner = new(1f, 0.8f, 0.2f);
    public static readonly Color CheckText = new(0.85f, 0.87f, 0.9f);
    public static readonly Color CheckCaption = new(0.65f, 0.7f, 0.78f);
    public static readonly Color CheckFps = new(0.6f, 1f, 0.6f);
    public static readonly Color CheckButton = new(0.3f, 0.6f, 0.95f);
    public static readonly Color CheckFadedButton = new(0.95f, 0.45f, 0.3f);
    public static readonly Color CheckAlertButton = new(0.4f, 0.75f, 0.45f);
    public static readonly Color CheckVideoButton = new(0.55f, 0.45f, 0.85f);
    public static readonly Color CheckHostButton = new(0.35f, 0.38f, 0.45f);
    public static readonly Color CheckListWell = new(0f, 0f, 0f, 0.35f);
    public static readonly Color CheckRowAlternate = new(0.9f, 0.92f, 0.95f);
    public static readonly Color CheckDragPad = new(1f, 1f, 1f, 0.12f);
}
