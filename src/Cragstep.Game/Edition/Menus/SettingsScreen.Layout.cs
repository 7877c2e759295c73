using System.Numerics;
using Cragstep.Edition.Input;
using Cragstep.Edition.Look;
using Kiln;
using Kiln.Rendering;
using Kiln.UI;

namespace Cragstep.Edition.Menus;

public sealed partial class SettingsScreen
{
    private const float RowHeight = 31f;
    // Down to the status line, which sits under the page.
    private const float PageHeight = 466f;

    // Room above the first row and below the last, so text taller than a closed-up row is not clipped by the page.
    private const float PageInset = 3f;

    // The height of the rows of the page being built.
    private float _rowHeight = RowHeight;
    private const float RowGap = 1f;

    // The slider's knob is a stripe this tall, in a strip this tall under its row (the value's text stays in the row).
    private const float KnobHeight = 5f;
    private const float SliderStrip = KnobHeight + 2f;

    // The slider's track starts this far under its row's top.
    private const float TrackInset = 3f;
    private const float TabWidth = 260f;
    private const float KeyX = 400f, KeyWidth = 390f, SlotGap = 6f, PadX = 800f, PadWidth = 236f;
    private const float SlotWidth = (KeyWidth - SlotGap) / 2f;
    private static readonly Vector2 Top = new(0.5f, 1f);

    private void Build(Transform root)
    {
        var dim = UiBuilder.Image("Dim", root, GameLook.Dim);
        dim.RectTransform.Stretch();
        var card = GameLook.Card("Card", root, new Vector2(1180, 712));
        var title = UiBuilder.Text("Title", card.Transform, Text("settings", "Settings"), 44, TextAlignment.MiddleCenter, Color.White);
        title.RectTransform.Place(Top, new Vector2(0, -8), new Vector2(600, 52));
        title.FontStyle = FontStyle.Bold;
        title.RaycastTarget = false;

        // The game's settings first, one key list per list name of the actions in the order they were registered,
        // then the other pages of settings (the builder's).
        var lists = KeyBindings.Actions.GroupBy(a => a.List).ToList();
        var settingPages = GameSettings.All.GroupBy(s => s.Page).ToList();
        var general = settingPages.Single(g => g.Key == Setting.GeneralPage);
        var others = settingPages.Where(g => g.Key != Setting.GeneralPage).ToList();
        string[] tabNames = [general.Key, .. lists.Select(l => l.Key), .. others.Select(g => g.Key)];
        float tabWidth = MathF.Min(TabWidth, (1120f - ((tabNames.Length - 1) * 15f)) / tabNames.Length);
        var tabs = new List<Button>();
        for (int i = 0; i < tabNames.Length; i++)
        {
            int page = i;
            string caption = i == 0 ? Text("settings", "Settings") : Text(ListKey(tabNames[i]), tabNames[i]);
            var tab = UiBuilder.Button(tabNames[i].Replace(" ", "", StringComparison.Ordinal) + "Tab", card.Transform, caption, new Vector2(tabWidth, 50), GameLook.Sky, 26, Color.White);
            ((RectTransform)tab.Transform).Place(Top, new Vector2((i - ((tabNames.Length - 1) / 2f)) * (tabWidth + 15), -64), new Vector2(tabWidth, 50));
            tab.OnClick.AddListener(() => ShowPage(page));
            tabs.Add(tab);
        }

        Tabs = tabs;
        _pageSettings = [[.. general], .. lists.Select(_ => (Setting[]?)null), .. others.Select(g => (Setting[]?)[.. g])];
        _pages = [SettingsPage(card.Transform, general.Key, [.. general]), .. lists.Select(l => KeysPage(card.Transform, l.Key, l)),
            .. others.Select(g => SettingsPage(card.Transform, g.Key, [.. g]))];

        Status = UiBuilder.Text("StatusText", card.Transform, "", 24, TextAlignment.MiddleCenter, GameLook.Accent);
        Status.RectTransform.Place(new Vector2(0.5f, 0f), new Vector2(0, 94), new Vector2(1120, 36));
        Status.RaycastTarget = false;

        ResetButton = UiBuilder.Button("ResetButton", card.Transform, Text("reset_to_defaults", "Reset to defaults"), new Vector2(320, 60), GameLook.Quiet, 26, Color.White);
        ((RectTransform)ResetButton.Transform).Place(new Vector2(0.5f, 0f), new Vector2(-200, 30), new Vector2(320, 60));
        ResetButton.OnClick.AddListener(AskToResetPage);
        BackButton = UiBuilder.Button("BackButton", card.Transform, Text("back", "Back"), new Vector2(320, 60), GameLook.Accent, 26, Color.White);
        ((RectTransform)BackButton.Transform).Place(new Vector2(0.5f, 0f), new Vector2(200, 30), new Vector2(320, 60));
        BackButton.OnClick.AddListener(Close);
        RefreshSettings();
        ShowPage(0);
    }

    private RectTransform SettingsPage(Transform card, string name, IReadOnlyList<Setting> settings)
    {
        var page = Page(name.Replace(" ", "", StringComparison.Ordinal) + "Page", card);

        // The rows close up to keep every setting on the page.
        // A slider's knob runs in a strip of its own under its row, so it never covers the value's text.
        int rows = settings.Count + settings.Count(s => s.Note is not null);
        int sliders = settings.Count(s => s is NumberSetting { Slider: true });
        _rowHeight = MathF.Min(RowHeight, ((PageHeight - (2 * PageInset) - (sliders * SliderStrip)) / rows) - RowGap);
        int row = 0;
        foreach (var setting in settings)
        {
            bool slider = setting is NumberSetting { Slider: true };
            var line = slider ? SliderRow(page, row++, setting.Id) : Row(page, row++, setting.Id);
            Label(line, TitleOf(setting) + (setting.Note is null ? "" : " *"), 0);
            if (slider)
            {
                SliderControls(line, (NumberSetting)setting);
            }

            if (setting is TextSetting text)
            {
                TextControls(line, text);
                continue;
            }

            var value = Label(line, DisplayOf(setting), 1);
            value.Alignment = TextAlignment.MiddleCenter;

            Arrow(line, "<", -1, setting);
            Arrow(line, ">", 1, setting);
            _settingRows.Add((setting, value));
        }

        foreach (var noted in settings.Where(s => s.Note is not null))
        {
            var text = UiBuilder.Text("Note", Row(page, row++, "Note"), "* " + Text("setting_note_" + noted.Id, noted.Note!), 20, TextAlignment.MiddleLeft, new Color(1f, 1f, 1f, 0.7f));
            text.RectTransform.Stretch();
            text.RaycastTarget = false;
        }

        _rowHeight = RowHeight;
        return PageRoot(page);
    }

    // A row as tall as the others holding the setting, over the strip its knob runs in.
    private RectTransform SliderRow(RectTransform page, int index, string name)
    {
        var outer = Row(page, index, "SliderRow");
        outer.SizeDelta = new Vector2(1040, _rowHeight + SliderStrip);
        var line = UiBuilder.Element(name, outer);
        line.Place(Top, Vector2.Zero, new Vector2(1040, _rowHeight));
        return line;
    }

    // Between the arrows a track to click or drag along, under the value and down into the strip under the row, where
    // its groove and knob run; right of the arrows a field to type the value in.
    private void SliderControls(RectTransform row, NumberSetting setting)
    {
        var track = UiBuilder.Image("SliderTrack", row, new Color(1f, 1f, 1f, 0.1f));
        track.RectTransform.Place(new Vector2(0f, 1f), new Vector2(532, -TrackInset), new Vector2(332, _rowHeight - TrackInset + SliderStrip - RowGap));
        var groove = UiBuilder.Image("SliderGroove", track.Transform, new Color(1f, 1f, 1f, 0.35f));
        groove.RectTransform.AnchorMin = Vector2.Zero;
        groove.RectTransform.AnchorMax = new Vector2(1f, 0f);
        groove.RectTransform.Pivot = new Vector2(0.5f, 0f);
        groove.RectTransform.SizeDelta = new Vector2(0f, 2f);
        groove.RectTransform.AnchoredPosition = new Vector2(0f, (KnobHeight / 2f) - 1f);
        groove.RaycastTarget = false;
        var knob = UiBuilder.Image("SliderKnob", track.Transform, GameLook.Accent);
        knob.RaycastTarget = false;
        var trigger = track.SceneObject.AddComponent<EventTrigger>();
        void Follow(BaseEventData data)
        {
            if (data is PointerEventData pointer && track.RectTransform.ScreenRect is { Width: > 0 } rect)
            {
                pointer.Use();
                SetNumber(setting, () => setting.SetFraction((pointer.Position.X - rect.X) / rect.Width));
            }
        }

        trigger.Add(EventTriggerType.PointerDown, Follow);
        trigger.Add(EventTriggerType.Drag, Follow);

        var field = UiBuilder.TextInput("SliderField", row, new Vector2(100, _rowHeight - 4), Text("settings_field_placeholder", "type"), 18);
        ((RectTransform)field.Transform).Place(new Vector2(0f, 0.5f), new Vector2(935, 0), new Vector2(100, _rowHeight - 4));
        field.CharacterLimit = 8;
        field.OnEndEdit.AddListener(text =>
        {
            if (!setting.TryType(text))
            {
                field.Text = setting.Value.ToString("0.00", System.Globalization.CultureInfo.InvariantCulture);
                SetStatus(StringsManager.Fill(Text("settings_not_a_number", "{0}: '{1}' is not a number."), TitleOf(setting), text));
                return;
            }

            SetNumber(setting, () => { });
        });
        _sliders.Add((setting, knob.RectTransform, field));
    }

    // A field across the value and the arrows: what is typed is taken when editing ends, or refused with a line why.
    private void TextControls(RectTransform row, TextSetting setting)
    {
        var field = UiBuilder.TextInput("TextField", row, new Vector2(456, _rowHeight - 4), TitleOf(setting), 20);
        ((RectTransform)field.Transform).Place(new Vector2(0f, 0.5f), new Vector2(470, 0), new Vector2(456, _rowHeight - 4));
        field.CharacterLimit = setting.MaxLength;
        field.Text = setting.Value;
        field.OnEndEdit.AddListener(typed =>
        {
            if (!setting.TryType(typed))
            {
                field.Text = setting.Value;
                SetStatus(string.Format(System.Globalization.CultureInfo.InvariantCulture, Text("settings_not_a_value", "{0}: '{1}' is not a value this setting takes."), TitleOf(setting), typed));
                return;
            }

            field.Text = setting.Value;
            GameSettings.Changed(setting);
        });
        _textFields.Add((setting, field));
    }

    private RectTransform KeysPage(Transform card, string list, IEnumerable<BindingAction> actions)
    {
        var page = Page(list.Replace(" ", "", StringComparison.Ordinal) + "Page", card);
        var heading = Row(page, 0, "Heading");
        foreach (var (text, x, width) in new[] { (Text("keys_and_mouse", "Keys and mouse"), KeyX, KeyWidth), (Text("gamepad", "Gamepad"), PadX, PadWidth) })
        {
            var label = Label(heading, text, 1);
            label.Alignment = TextAlignment.MiddleCenter;
            label.RectTransform.Place(new Vector2(0f, 0.5f), new Vector2(x, 0), new Vector2(width, RowHeight));
        }

        int row = 1;
        foreach (var action in actions)
        {
            var line = Row(page, row++, action.Id);
            Label(line, TitleOf(action), 0).RectTransform.SizeDelta = new Vector2(KeyX - 30, RowHeight);
            for (int slot = 0; slot < KeyBindings.KeySlots; slot++)
            {
                KeyButton(line, slot == 0 ? "KeyButton" : "KeyButton" + (slot + 1), action, BindingColumn.Keys, slot, KeyX + (slot * (SlotWidth + SlotGap)), SlotWidth);
            }

            KeyButton(line, "PadButton", action, BindingColumn.Pad, 0, PadX, PadWidth);
        }

        return PageRoot(page);
    }

    private void KeyButton(RectTransform line, string name, BindingAction action, BindingColumn column, int slot, float x, float width)
    {
        var button = UiBuilder.Button(name, line, Describe(action, column, slot), new Vector2(width, RowHeight - 2), new Color(1f, 1f, 1f, 0.14f), 22, Color.White);
        ((RectTransform)button.Transform).Place(new Vector2(0f, 0.5f), new Vector2(x, 0), new Vector2(width, RowHeight - 2));
        button.OnClick.AddListener(() => BeginCapture(action, column, slot));
        _keyRows.Add((action, column, slot, button.Transform.Find("Text")!.SceneObject.GetComponent<TextLabel>()!));
    }

    private static string Describe(BindingAction action, BindingColumn column, int slot) =>
        column == BindingColumn.Pad ? KeyBindings.Describe(action.Id, column) : KeyBindings.DescribeSlot(action.Id, slot);

    /// <summary>A page of rows that scrolls when they do not all fit (one row a wheel notch), with a bar beside it; the rows go in the returned content.</summary>
    private static RectTransform Page(string name, Transform card)
    {
        var list = UiBuilder.ScrollView(name, card, new Vector2(1040, PageHeight), new Color(0f, 0f, 0f, 0f), spacing: RowGap);
        list.GetComponent<Image>()!.RectTransform.Place(Top, new Vector2(0, -116), new Vector2(1040, PageHeight));
        list.ScrollSensitivity = RowHeight + RowGap;
        list.Content!.SceneObject.GetComponent<VerticalLayoutGroup>()!.Padding = new Padding(0, 0, PageInset, PageInset);
        var bar = GameLook.ScrollBar(list);
        // In the card's margin, clear of the gamepad column.
        bar.Track!.AnchoredPosition = new Vector2(16, 0);
        return list.Content;
    }

    private static RectTransform PageRoot(RectTransform content) => (RectTransform)content.Parent!.Parent!;

    private RectTransform Row(RectTransform page, int index, string name)
    {
        var row = UiBuilder.Element(name, page);
        row.Place(Top, new Vector2(0, -index * (_rowHeight + RowGap)), new Vector2(1040, _rowHeight));
        return row;
    }

    // Column 0 is the name, column 1 the value between the arrows (470..526 and 870..926).
    private TextLabel Label(RectTransform row, string text, int column)
    {
        var label = UiBuilder.Text(column == 0 ? "Name" : "Value", row, text, 24, TextAlignment.MiddleLeft, Color.White);

        // Rows closed up to fit keep their text inside them: the page clips what runs over its edge.
        label.FontSize = MathF.Min(22f, _rowHeight - 1f);
        label.RectTransform.Place(new Vector2(0f, 0.5f), new Vector2(column == 0 ? 20 : 530, 0), new Vector2(column == 0 ? 440 : 336, _rowHeight));
        label.RaycastTarget = false;
        return label;
    }

    private void Arrow(RectTransform row, string text, int direction, Setting setting)
    {
        var arrow = UiBuilder.Button(direction < 0 ? "Previous" : "Next", row, text, new Vector2(56, _rowHeight - 4), new Color(1f, 1f, 1f, 0.18f), 24, Color.White);
        ((RectTransform)arrow.Transform).Place(new Vector2(0f, 0.5f), new Vector2(direction < 0 ? 470 : 870, 0), new Vector2(56, _rowHeight - 4));
        arrow.OnClick.AddListener(() => Step(setting, direction));
    }
}
