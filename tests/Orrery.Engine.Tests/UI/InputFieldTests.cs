/*
 * Drives the text input widget through a headless UI, partly as a user would and partly by direct
 * calls. `MakeField` builds a focusable field with a label wired as its text component, and each
 * test then edits it and compares the stored text, the label and the event payloads. `Click` and
 * `Press` go through the host's input, while `Insert` and `HandleKey` reach the field without it
 * and need focus from `ActivateInputField` first.
 */
using System.Numerics;
using Orrery.Engine.UI.Core;
using Orrery.Engine.UI.Typography;
using Orrery.Engine.UI.Widgets;

namespace Orrery.Engine.Tests.UI;

public class InputFieldTests
{
    /// <summary>
    /// The setup callback runs after the label is wired and before the first step, so that frame
    /// already sees the content type, limit or text it sets.
    /// </summary>
    private static InputField MakeField(UiFixture ui, Action<InputField>? setup = null)
    {
        var rt = UiFixture.Child(ui.Root, "field", 300, 40);
        rt.SceneObject.AddComponent<Image>();
        var field = rt.SceneObject.AddComponent<InputField>();
        var label = UiFixture.Child(rt, "Text", 280, 30);
        var text = label.SceneObject.AddComponent<Text>();
        text.Font = UiFixture.LatinFont;
        field.TextComponent = text;
        setup?.Invoke(field);
        ui.Step();
        return field;
    }

    private static void Click(UiFixture ui, Vector2 at)
    {
        ui.MouseTo(at);
        ui.MouseButton(true);
        ui.MouseButton(false);
    }

    /// <summary>
    /// Runs one frame with the key down and another with it up, so a later press of the same key
    /// starts from the released state.
    /// </summary>
    private static void Press(UiFixture ui, Key key)
    {
        ui.Host.Input.SetKey(key, true);
        ui.Step();
        ui.Host.Input.SetKey(key, false);
        ui.Step();
    }

    [Fact]
    public void Typing_AfterClick_EditsAtTheCaret()
    {
        using var ui = new UiFixture();
        var field = MakeField(ui);
        var changes = new List<string>();
        field.OnValueChanged.AddListener(changes.Add);
        // The field sits at the centre of the 1280 x 720 screen, so this point hits it.
        Click(ui, new Vector2(640, 360));
        Assert.True(field.IsFocused);

        ui.Host.Input.Type("helo");
        ui.Step();
        // Left moves the caret from 4 to 3, between "l" and "o", so the next letter makes "hello"
        // rather than "helol".
        Press(ui, Key.Left);
        ui.Host.Input.Type("l");
        ui.Step();
        Press(ui, Key.End);
        Press(ui, Key.Backspace);

        Assert.Equal("hell", field.Text);
        Assert.Equal(4, field.CaretPosition);
        Assert.Equal("hell", field.TextComponent!.Content);
        // The listener gets the whole text after each edit. Typing four letters before one step
        // counts as a single change, and the caret moves add none.
        Assert.Equal(["helo", "hello", "hell"], changes);
    }

    [Fact]
    public void Selection_ShiftArrowsThenTyping_ReplacesTheSelection()
    {
        using var ui = new UiFixture();
        var field = MakeField(ui, f => f.Text = "abcdef");
        field.ActivateInputField();
        field.HandleKey(Key.Home, false, false);
        // The first flag extends the selection, as shift does: from caret 0 two steps right cover
        // "ab". The second flag acts as control and turns A into select all.
        field.HandleKey(Key.Right, true, false);
        field.HandleKey(Key.Right, true, false);
        Assert.Equal("ab", field.SelectedText);

        field.Insert("X");
        Assert.Equal("Xcdef", field.Text);

        field.HandleKey(Key.A, false, true);
        field.HandleKey(Key.Delete, false, false);
        Assert.Equal(string.Empty, field.Text);
    }

    /// <summary>
    /// A limit of 0 means no limit. Filtering drops single characters and keeps going: in "-12a3.4"
    /// the 4 after the rejected dot survives, and in "1.2.3x" only the second dot and the letter
    /// go.
    /// </summary>
    [Theory]
    [InlineData(InputContentType.IntegerNumber, 0, "-12a3.4", "-1234")]
    [InlineData(InputContentType.DecimalNumber, 0, "1.2.3x", "1.23")]
    [InlineData(InputContentType.Alphanumeric, 0, "a b_c9", "abc9")]
    [InlineData(InputContentType.Standard, 4, "abcdefg", "abcd")]
    [InlineData(InputContentType.Pin, 0, "12ab34", "1234")]
    public void Insert_ContentTypeAndLimit_DropDisallowedCharacters(InputContentType type, int limit, string typed, string expected)
    {
        using var ui = new UiFixture();
        var field = MakeField(ui, f =>
        {
            f.ContentType = type;
            f.CharacterLimit = limit;
        });
        field.ActivateInputField();
        field.Insert(typed);

        Assert.Equal(expected, field.Text);
    }

    [Fact]
    public void Password_ShowsAsterisks()
    {
        using var ui = new UiFixture();
        var field = MakeField(ui, f => f.ContentType = InputContentType.Password);
        // No step follows, so the label has to show the mask as soon as the text is set, with one
        // asterisk for each of the six letters.
        field.Text = "secret";

        Assert.Equal("******", field.TextComponent!.Content);
    }

    [Fact]
    public void Enter_SubmitsAndEndsTheEdit_EscapeRestores()
    {
        using var ui = new UiFixture();
        var field = MakeField(ui);
        var submitted = new List<string>();
        var ended = new List<string>();
        field.OnSubmit.AddListener(submitted.Add);
        field.OnEndEdit.AddListener(ended.Add);
        Click(ui, new Vector2(640, 360));
        ui.Host.Input.Type("ok");
        ui.Step();
        Press(ui, Key.Enter);

        Assert.Equal(["ok"], submitted);
        Assert.Equal(["ok"], ended);
        Assert.False(field.IsFocused);

        // Activation starts a new edit with "ok" as the text to return to, so Escape discards the
        // inserted "!!".
        field.ActivateInputField();
        field.Insert("!!");
        field.HandleKey(Key.Escape, false, false);
        Assert.Equal("ok", field.Text);
    }
}
