/*
 * Drives a single-line text field through simulated typing, keys, pastes and clicks, and checks
 * its text, caret, events and drawing. Field builds the input and records its change and
 * end-of-edit events in lists; Type and Tap feed the fixture's input and run one frame, in which
 * the field reacts. Caret positions and the character limit count UTF-16 units, so an emoji
 * outside the basic plane takes two.
 */
using Kiln.Input;
using Kiln.UI;

namespace Kiln.Tests.UI;

[Collection(EngineCollection.Name)]
public sealed class TextInputTests
{
    /// <summary>
    /// A limit of 0 means no limit. The caller disposes the returned fixture, and the two lists
    /// keep filling as events are raised.
    /// </summary>
    private static (UiFixture Ui, TextInput Input, List<string> Changes, List<string> Ends) Field(int limit = 0)
    {
        var ui = new UiFixture();
        var canvas = UiBuilder.Canvas("Canvas");
        var input = UiBuilder.TextInput("Name", canvas.Transform, new Vector2(400, 60), "Your name");
        input.CharacterLimit = limit;
        var changes = new List<string>();
        var ends = new List<string>();
        input.OnValueChanged.AddListener(changes.Add);
        input.OnEndEdit.AddListener(ends.Add);
        ui.Frame();
        return (ui, input, changes, ends);
    }

    private static void Type(UiFixture ui, string text)
    {
        ui.Host.Input.TypedText = text;
        ui.Frame();
    }

    /// <summary>
    /// The key goes down before the frame so that the frame sees it, and up afterwards so that a
    /// second Tap of the same key is a new press.
    /// </summary>
    private static void Tap(UiFixture ui, Key key)
    {
        ui.Host.Input.Press(key);
        ui.Frame();
        ui.Host.Input.Release(key);
    }

    [Fact]
    public void A_press_focuses_the_field_and_typing_backspace_and_arrows_edit_at_the_caret()
    {
        var (ui, input, changes, _) = Field();
        using var _ui = ui;
        Type(ui, "abc");
        Assert.Equal("", input.Text); // not focused yet

        ui.Click(input.SceneObject.Transform is RectTransform r ? r.ScreenCenter : default);
        Assert.True(input.IsFocused);
        Type(ui, "cat");
        // With | as the caret: ca|t, then c|t, cu|t, |cut, |ut, ut| and uts|.
        Tap(ui, Key.LeftArrow);
        Tap(ui, Key.Backspace);
        Type(ui, "u");
        Tap(ui, Key.Home);
        Tap(ui, Key.Delete);
        Tap(ui, Key.End);
        Type(ui, "s");

        Assert.Equal("uts", input.Text);
        Assert.Equal(3, input.CaretPosition);
        // Text typed in one frame raises one change, caret moves raise none, and the "abc" typed
        // before the focus never shows up.
        Assert.Equal(["cat", "ct", "cut", "ut", "uts"], changes);
        Assert.Equal("uts", input.TextComponent!.Text);
        Assert.False(input.Placeholder!.Enabled);
    }

    [Fact]
    public void Backspace_delete_and_the_arrows_take_an_emoji_whole()
    {
        var (ui, input, _, _) = Field();
        using var _ui = ui;
        input.Focus();
        // This is six units long: a, two for the first emoji, b, and two for the second.
        Type(ui, "a\U0001F600b\U0001F98A");
        Tap(ui, Key.Backspace);
        Assert.Equal("a\U0001F600b", input.Text);
        // The caret goes from 4 to 3 across b, then to 1 across both halves of the emoji.
        Tap(ui, Key.LeftArrow);
        Tap(ui, Key.LeftArrow);
        Assert.Equal(1, input.CaretPosition);
        Tap(ui, Key.Delete);
        Assert.Equal("ab", input.Text);
        Type(ui, "\U0001F600");
        Tap(ui, Key.Home);
        Tap(ui, Key.RightArrow);
        Tap(ui, Key.RightArrow);
        // From 0 the first step passes a and the second passes the emoji's two units, giving 3.
        Assert.Equal(3, input.CaretPosition);
    }

    /// <summary>
    /// The text is four units long, so a limit of 3 would cut the emoji in two; it is dropped whole
    /// instead.
    /// </summary>
    [Theory]
    [InlineData(3, "ab")]
    [InlineData(4, "ab\U0001F600")]
    public void The_character_limit_never_keeps_half_an_emoji(int limit, string expected)
    {
        var (ui, input, _, _) = Field(limit);
        using var _ui = ui;
        input.Text = "ab\U0001F600";
        Assert.Equal(expected, input.Text);
        // Empties the field so that the paste starts with the full limit, testing that path apart
        // from the setter.
        input.Text = "";
        input.Focus();
        ui.Host.Input.PastedText = "ab\U0001F600";
        ui.Frame();
        Assert.Equal(expected, input.Text);
    }

    /// <summary>
    /// Line breaks and tabs are removed, not turned into spaces.
    /// </summary>
    [Theory]
    [InlineData("line one\nline two", 0, "line oneline two")]
    [InlineData("abcdefgh", 5, "abcde")]
    [InlineData("tab\there", 0, "tabhere")]
    public void Pasting_keeps_one_line_and_the_character_limit(string pasted, int limit, string expected)
    {
        var (ui, input, _, _) = Field(limit);
        using var _ui = ui;
        input.Focus();
        ui.Host.Input.PastedText = pasted;
        ui.Frame();
        Assert.Equal(expected, input.Text);

        Type(ui, "zz");
        // The limited row is already full at five characters, so further typing adds nothing.
        Assert.Equal(limit > 0 ? expected : expected + "zz", input.Text);
    }

    [Fact]
    public void Enter_ends_the_edit_once_and_a_press_elsewhere_ends_it_too()
    {
        var (ui, input, _, ends) = Field();
        using var _ui = ui;
        input.Focus();
        Type(ui, "hi");
        Tap(ui, Key.Enter);
        Type(ui, "ignored");
        // The text typed after Enter is lost, as the field has given up its focus; the second "hi"
        // below confirms that it never reached the text.
        Assert.Equal(["hi"], ends);
        Assert.False(input.IsFocused);
        Assert.Null(ui.Events.CurrentSelected);

        input.Focus();
        ui.Click(new Vector2(5, 5));
        Assert.Equal(["hi", "hi"], ends);
    }

    [Fact]
    public void Setting_the_text_in_code_raises_the_change_and_shows_the_placeholder_when_empty()
    {
        var (ui, input, changes, _) = Field();
        using var _ui = ui;
        // The setter works without focus and raises the same event as typing, also when it empties
        // the field.
        input.Text = "Nick";
        Assert.False(input.Placeholder!.Enabled);
        input.Text = "";
        Assert.True(input.Placeholder.Enabled);
        Assert.Equal(["Nick", ""], changes);
    }

    [Fact]
    public void The_caret_is_drawn_only_while_focused()
    {
        var (ui, input, _, _) = Field();
        using var _ui = ui;
        Assert.Null(ui.Ui.BuildDrawList().QuadOf("Caret"));
        input.Focus();
        Type(ui, "ab");
        var caret = ui.Ui.BuildDrawList().QuadOf("Caret");
        Assert.NotNull(caret);
        var textBox = ((RectTransform)input.TextComponent!.Transform).ScreenRect;
        // The range is loose because the caret's place after "ab" depends on glyph widths; the
        // lower bound shows that it has moved off the left edge.
        Assert.InRange(caret.BottomLeft.X, textBox.XMin + 1, textBox.XMin + 100);
    }
}
