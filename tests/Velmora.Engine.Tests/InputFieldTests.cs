/*
 * Checks how typed text, keys and pointer presses reach an input field. Field builds a screen
 * canvas with one field and collects its finished edits in ended, and Frame queues input and runs
 * one host frame to deliver it. Text arrives only while the world's focus is on the field, so
 * tests focus it directly or press on it first.
 */
using System.Numerics;

namespace Velmora.Engine.Tests;

public class InputFieldTests : EngineTest
{
    readonly List<string> ended = new();

    InputField Field(int limit = 6, string text = "")
    {
        var canvas = Canvas.CreateScreen("Canvas");
        var go = new GameObject("Field", screenElement: true);
        go.rectTransform!.sizeDelta = new Vector2(300, 60);
        go.rectTransform.anchoredPosition = new Vector2(640, 360);
        // With both anchors at zero the position is (640, 360), the point that the pointer test
        // presses, while (10, 10) falls outside the 300 by 60 field.
        go.rectTransform.anchorMin = go.rectTransform.anchorMax = Vector2.Zero;
        canvas.AddChild(go);
        var label = go.AddComponent<TextLabel>();
        var f = go.AddComponent<InputField>();
        f.characterLimit = limit;
        f.textComponent = label;
        f.text = text;
        f.onEndEdit.Add(ended.Add);
        world.Add(canvas);
        host.Step();
        return f;
    }

    void Frame(string typed = "", params string[] keys)
    {
        // Text and keys are queued before the step, so both belong to the same frame.
        if (typed.Length > 0) Input.TypeText(typed);
        foreach (var k in keys) Input.KeyPressed(k);
        host.Step();
    }

    [Theory]
    // typed, keys after typing, text, edits reported
    [InlineData("abc", "Enter", "abc", "abc")]
    [InlineData("abcdefgh", "Enter", "abcdef", "abcdef")]
    [InlineData("やまだ太郎", "Enter", "やまだ太郎", "やまだ太郎")]
    [InlineData("ab\u0007c\n", "Enter", "abc", "abc")]
    [InlineData("abc", "Backspace", "ab", "")]
    [InlineData("abc", "Escape", "old", "")]
    public void Typing_reaches_the_focused_field_through_the_frame(string typed, string key, string text, string reported)
    {
        var f = Field(text: "old");
        world.Focus(f);
        // Empties "old" before typing. Escape still has to bring it back, as it was the text when
        // the field got focus.
        f.Backspace(); f.Backspace(); f.Backspace();
        Frame(typed);
        Frame("", key);

        Assert.Equal(text, f.text);
        Assert.Equal(text, f.textComponent!.text);
        Assert.Equal(reported, string.Join("|", ended));
        // Enter and Escape end the edit and drop the focus; Backspace only edits.
        Assert.Equal(key == "Backspace", f.focused);
    }

    [Fact]
    public void A_character_outside_the_basic_plane_counts_once_and_goes_whole()
    {
        var f = Field(limit: 3);
        world.Focus(f);
        // The emoji is two chars but counts as one, so the limit of 3 leaves out only 'c'. The
        // second Backspace below must remove both halves.
        Frame("a😀bc");
        Assert.Equal("a😀b", f.text);
        Frame("", "Backspace");
        Frame("", "Backspace");
        Assert.Equal("a", f.text);
    }

    [Fact]
    public void Without_focus_typing_goes_nowhere_and_a_press_on_the_field_focuses_it()
    {
        var f = Field();
        Frame("lost");
        Assert.Equal("", f.text);

        world.Pointer(PointerAction.Down, new Vector2(640, 360));
        world.Pointer(PointerAction.Up, new Vector2(640, 360));
        Frame("ok");
        Assert.Equal("ok", f.text);

        // A press elsewhere ends the edit and reports it.
        world.Pointer(PointerAction.Down, new Vector2(10, 10));
        // Checked before another frame runs, so the press itself has to report the edit.
        Assert.Equal(new[] { "ok" }, ended);
        Frame("x");
        Assert.Equal("ok", f.text);
    }

    [Fact]
    public void A_field_hidden_while_focused_gives_up_the_keyboard_without_reporting()
    {
        var f = Field();
        world.Focus(f);
        // Hiding is neither Enter nor a press elsewhere: the focus goes, and the Enter sent
        // afterwards must not report an edit.
        f.gameObject.SetActive(false);
        Frame("typed", "Enter");
        Assert.Equal("", f.text);
        Assert.Empty(ended);
        Assert.Null(world.FocusedField);
    }
}
