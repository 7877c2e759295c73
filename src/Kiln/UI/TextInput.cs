/*
 * Holds an edited string and a caret index, and mirrors both into a label and a thin caret image
 * under it. OnSelect starts an edit, and Update then applies each frame's keys, typed text and
 * pasted text through Edit. Edit and the Text setter store the new state, refresh the visuals and
 * raise the change event last. Deselecting, disabling, Enter and Escape all lead to EndEdit, which
 * acts only while the field is focused. The caret index must stay within the text, because
 * UpdateCaret slices the string with it.
 */
using Kiln.Input;
using Kiln.Rendering;

namespace Kiln.UI;

/// <summary>
/// A single-line text field. Selecting it (a press on it) focuses it; while focused it takes typed and pasted
/// characters at the caret, Backspace, Delete, the arrows, Home and End; Enter, Escape or selecting something else ends
/// the edit and raises <see cref="OnEndEdit"/>. Every change of the text raises <see cref="OnValueChanged"/>.
/// </summary>
public sealed class TextInput : Component, ISelectHandler, IDeselectHandler, IPointerClickHandler
{
    /// <summary>
    /// The caret shows for the first half of this period, 0.53, and hides for the rest.
    /// </summary>
    private const float BlinkPeriod = 1.06f;
    private string _text = "";
    /// <summary>
    /// Found or made by UpdateCaret when first needed, and looked up again if the image has been
    /// destroyed.
    /// </summary>
    private Image? _caret;
    private float _blink;

    /// <summary>The label that shows the text.</summary>
    public TextLabel? TextComponent { get; set; }

    /// <summary>The label shown while the text is empty.</summary>
    public TextLabel? Placeholder { get; set; }

    /// <summary>Most characters the field holds; 0 for no limit.</summary>
    public int CharacterLimit { get; set; }

    public bool Interactable { get; set; } = true;

    public Color CaretColor { get; set; } = new(0.1f, 0.1f, 0.1f);

    public GameEvent<string> OnValueChanged { get; private set; } = new();

    public GameEvent<string> OnEndEdit { get; private set; } = new();

    public bool IsFocused { get; private set; }

    /// <summary>Characters before the caret.</summary>
    public int CaretPosition { get; private set; }

    public string Text
    {
        get => _text;
        set
        {
            // Null counts as empty text, and control characters go before the limit is applied, so
            // they use up none of it.
            string clean = Clean(value ?? "");
            if (CharacterLimit > 0 && clean.Length > CharacterLimit)
            {
                clean = clean[..Fit(clean, CharacterLimit)];
            }

            CaretPosition = Math.Min(CaretPosition, clean.Length);
            // Compared after cleaning and cutting, so a handler that assigns the same text again
            // raises no further event.
            if (clean == _text)
            {
                return;
            }

            _text = clean;
            // Text set from code during an edit puts the caret at its end; without focus the caret
            // is only clamped.
            if (IsFocused)
            {
                CaretPosition = _text.Length;
            }

            Refresh();
            OnValueChanged.Invoke(_text);
        }
    }

    /// <summary>Focuses the field (selects it in the event system).</summary>
    public void Focus()
    {
        if (EventSystem.Current is { } events)
        {
            events.SetSelected(SceneObject);
        }
    }

    protected internal override void Awake()
    {
        TextComponent ??= GetComponentInChildren<TextLabel>(includeInactive: true);
        Refresh();
    }

    protected internal override void OnDisable()
    {
        // The selection is cleared only if it is still this object, so disabling the field can't
        // deselect something else.
        if (IsFocused && EventSystem.Current is { } events && events.CurrentSelected == SceneObject)
        {
            events.SetSelected(null);
        }

        // Covers the case with no event system; if the deselection above already ended the edit,
        // this does nothing.
        EndEdit();
    }

    public void OnSelect(BaseEventData eventData)
    {
        // A field that is off, by itself or through its canvas groups, can be selected yet never
        // gains focus here.
        if (!Interactable || !CanvasGroup.Evaluate(SceneObject).Interactable)
        {
            return;
        }

        IsFocused = true;
        CaretPosition = _text.Length;
        _blink = 0;
        Refresh();
    }

    public void OnDeselect(BaseEventData eventData) => EndEdit();

    public void OnPointerClick(PointerEventData eventData)
    {
    }

    protected internal override void Update()
    {
        if (!IsFocused)
        {
            return;
        }

        _blink = (_blink + GameTime.DeltaTime) % BlinkPeriod;
        var input = CurrentInput.State;
        // Checked before the other keys: text typed in the same frame is dropped, and Escape keeps
        // the edited text just as Enter does.
        if (input.Pressed.Contains(Key.Enter) || input.Pressed.Contains(Key.Escape))
        {
            if (EventSystem.Current is { } events && events.CurrentSelected == SceneObject)
            {
                events.SetSelected(null);
            }

            EndEdit();
            return;
        }

        if (input.Pressed.Contains(Key.Backspace) && CaretPosition > 0)
        {
            // With "a" and an emoji before the caret at 3, both units of the emoji go and the
            // caret lands on 1.
            int width = PairEndsAt(_text, CaretPosition) ? 2 : 1;
            Edit(_text.Remove(CaretPosition - width, width), CaretPosition - width);
        }

        if (input.Pressed.Contains(Key.Delete) && CaretPosition < _text.Length)
        {
            // Looks two units ahead for a pair; near the end of the text PairEndsAt returns false
            // and one unit is removed.
            Edit(_text.Remove(CaretPosition, PairEndsAt(_text, CaretPosition + 2) ? 2 : 1), CaretPosition);
        }

        if (input.Pressed.Contains(Key.LeftArrow))
        {
            CaretPosition = Math.Max(0, CaretPosition - (PairEndsAt(_text, CaretPosition) ? 2 : 1));
        }

        if (input.Pressed.Contains(Key.RightArrow))
        {
            CaretPosition = Math.Min(_text.Length, CaretPosition + (PairEndsAt(_text, CaretPosition + 2) ? 2 : 1));
        }

        if (input.Pressed.Contains(Key.Home))
        {
            CaretPosition = 0;
        }

        if (input.Pressed.Contains(Key.End))
        {
            CaretPosition = _text.Length;
        }

        // Text goes in after the keys, so it lands where they left the caret; typed text comes
        // before pasted text.
        Insert(input.TypedText);
        Insert(input.PastedText);
        // Needed even without an edit, since arrow moves and the blink reach the screen only
        // through a refresh.
        Refresh();
    }

    // A character outside the basic plane (most emoji) is two UTF-16 units: edits, the caret and the limit never split it.
    private static bool PairEndsAt(string text, int end) =>
        end >= 2 && end <= text.Length && char.IsHighSurrogate(text[end - 2]) && char.IsLowSurrogate(text[end - 1]);

    /// <summary>
    /// Shortens a cut that would end between the halves of a pair: "ab" plus an emoji cut to 3
    /// gives 2. The length must not exceed the text's.
    /// </summary>
    private static int Fit(string text, int length) => length > 0 && char.IsHighSurrogate(text[length - 1]) ? length - 1 : length;

    private void Insert(string typed)
    {
        string clean = Clean(typed);
        if (clean.Length == 0)
        {
            return;
        }

        if (CharacterLimit > 0)
        {
            // A limit of 10 with 8 held leaves 2, so pasting "abcd" inserts "ab". Lowering the
            // limit later can make this negative.
            int room = CharacterLimit - _text.Length;
            if (room <= 0)
            {
                return;
            }

            if (clean.Length > room)
            {
                clean = clean[..Fit(clean, room)];
            }
        }

        Edit(_text.Insert(CaretPosition, clean), CaretPosition + clean.Length);
    }

    /// <summary>
    /// The caller passes a caret that fits the new text. The blink restarts so the caret is visible
    /// right after a change, and the event comes last so handlers see the finished state.
    /// </summary>
    private void Edit(string text, int caret)
    {
        _text = text;
        CaretPosition = caret;
        _blink = 0;
        Refresh();
        OnValueChanged.Invoke(_text);
    }

    private void EndEdit()
    {
        if (!IsFocused)
        {
            return;
        }

        // Cleared before the event, so a handler that deselects or disables the field can't raise
        // it a second time.
        IsFocused = false;
        Refresh();
        OnEndEdit.Invoke(_text);
    }

    // One line only: line breaks and other control characters are dropped.
    private static string Clean(string text)
    {
        if (text.Length == 0)
        {
            return text;
        }

        var kept = new System.Text.StringBuilder(text.Length);
        foreach (char c in text)
        {
            // Tabs are control characters too and are dropped; surrogate halves are not, so emoji
            // survive.
            if (!char.IsControl(c))
            {
                kept.Append(c);
            }
        }

        return kept.ToString();
    }

    /// <summary>
    /// Sets the label's alignment before placing the caret, because UpdateCaret reads that
    /// alignment to find where the text starts.
    /// </summary>
    private void Refresh()
    {
        if (TextComponent is { } label)
        {
            label.Text = _text;
            label.HorizontalOverflow = HorizontalOverflow.Overflow;
            if (label.Transform is RectTransform box)
            {
                // Text wider than the field shows its end, where the caret usually is.
                bool tooWide = TextMeasuring.Current.MeasureWidth(_text, label.FontSize, label.FontStyle) > box.Rect.Width;
                label.Alignment = tooWide ? TextAlignment.MiddleRight : TextAlignment.MiddleLeft;
            }
        }

        if (Placeholder is { } placeholder && placeholder.IsAlive)
        {
            // Focus alone hides the placeholder, even before anything is typed.
            placeholder.Enabled = _text.Length == 0 && !IsFocused;
        }

        UpdateCaret();
    }

    private void UpdateCaret()
    {
        if (TextComponent is not { } label || label.Transform is not RectTransform box || !SceneObject.IsAlive)
        {
            return;
        }

        if (_caret is null || !_caret.IsAlive)
        {
            // A child already named "Caret" is reused if it has an image, so a second one isn't
            // added.
            var existing = box.Find("Caret");
            _caret = existing?.SceneObject.GetComponent<Image>();
            if (_caret is null)
            {
                // No caret object is made until the field is first focused.
                if (!IsFocused)
                {
                    return;
                }

                var caretObject = new SceneObject("Caret", box, new RectTransform());
                _caret = caretObject.AddComponent<Image>();
                // Keeps the caret from being hit by the pointer in place of the field under it.
                _caret.RaycastTarget = false;
            }
        }

        var rect = box.Rect;
        float before = TextMeasuring.Current.MeasureWidth(_text[..CaretPosition], label.FontSize, label.FontStyle);
        float whole = TextMeasuring.Current.MeasureWidth(_text, label.FontSize, label.FontStyle);
        // Right-aligned text starts left of the box: width 100 and text 130 give -30, so a caret
        // at the end sits at 100.
        float start = label.Alignment == TextAlignment.MiddleRight ? rect.Width - whole : 0;
        float height = TextMeasuring.Current.LineHeight(label.FontSize);
        var caretRect = (RectTransform)_caret.Transform;
        // The caret is at least 2 wide: font size 24 gives 1.92 and is raised to 2, while 50 gives
        // 4.
        caretRect.Place(new Vector2(0, 0.5f), new Vector2(start + before, 0), new Vector2(MathF.Max(2f, label.FontSize * 0.08f), height));
        _caret.Color = CaretColor;
        _caret.Enabled = IsFocused && _blink < BlinkPeriod * 0.5f;
    }
}
