/*
 * Drives a text input field the way a user would, with injected text, keys and taps, and checks
 * its text, caret, events and drawn output. MakeField builds the field and records its events in
 * three lists; Type and Press then inject input and step the engine, because injected input takes
 * effect during a step. Typing needs focus, which comes from a tap or from ActivateInputField.
 * Positions are in screen pixels on a screen whose centre is at 270, 480.
 */
using System.Numerics;
using Lumenkey.Engine.Drawing;
using Lumenkey.Engine.Input;
using Lumenkey.Engine.Tests.Drawing;
using Lumenkey.Engine.UI;
using InputState = Lumenkey.Engine.Input.Input;

namespace Lumenkey.Engine.Tests.UI;

public class InputFieldTests : InterfaceTestBase
{
    readonly List<string> _changes = new(), _ends = new(), _submits = new();

    /// <summary>
    /// The set callback runs after the text and placeholder are assigned but before the listeners
    /// are added, so changes made during setup are not recorded. The closing Step lets the field be
    /// laid out and drawn before a test taps it.
    /// </summary>
    InputField MakeField(Action<InputField>? set = null)
    {
        var canvas = MakeCanvas();
        var e = Rect("search", canvas.Transform, 0, 0, 400, 60);
        With<Image>(e);
        var text = With<Text>(Rect("Text", e.Transform, 0, 0, 380, 50), t => t.Alignment = TextAnchor.MiddleLeft);
        var ph = With<Text>(Rect("Placeholder", e.Transform, 0, 0, 380, 50), t => t.Content = "Tìm bài hát...");
        var f = With<InputField>(e, x => { x.TextComponent = text; x.Placeholder = ph; set?.Invoke(x); });
        f.OnValueChanged.AddListener(_changes.Add);
        f.OnEndEdit.AddListener(_ends.Add);
        f.OnSubmit.AddListener(_submits.Add);
        Step();
        return f;
    }

    void Type(string s) { InputState.InjectText(s); Step(); }
    /// <summary>
    /// Two frames keep repeated presses of one key, such as Right twice, apart as separate presses.
    /// </summary>
    void Press(Key k) { InputState.InjectKeyPress(k); Step(2); }

    [Fact]
    public void Typing_Vietnamese_edits_at_the_caret_letter_by_letter()
    {
        var f = MakeField();
        Type("abc");
        Assert.Equal("", f.Text);                           // not focused yet
        Tap(Screen(0, 0));
        Assert.True(f.IsFocused);
        // Focus alone does not hide the placeholder; the first text does.
        Assert.True(f.Placeholder!.Enabled);
        Type("Bật mạng");
        Assert.False(f.Placeholder.Enabled);
        Assert.Equal("Bật mạng", f.Text);
        Assert.Equal("Bật mạng", f.TextComponent!.Content);
        Assert.Contains(Frame.Items, i => i.Text == "Bật mạng");

        // The caret stands after the text while focused.
        var caret = f.TextComponent!.Entity.GetComponentInChildren<Image>()!;
        var textLeft = Frame.Find(f.TextComponent)!.Bounds.X;
        // Find gives null for something not drawn in the current frame, which is the case for the
        // caret during the hidden half of its blink.
        var caretItem = Frame.Find(caret);
        if (caretItem == null) { Step(30); caretItem = Frame.Find(caret); }   // blinking: wait for the shown half
        Assert.NotNull(caretItem);
        // 270 - 190 = 80 is the left edge of the 380 wide text; the caret stands one measured line
        // width to the right of it, within a pixel.
        Near(270 - 190 + Font.Default.MeasureLine("Bật mạng", 32), caretItem!.Bounds.X, 1);
        Assert.True(caretItem.Bounds.X > textLeft);

        // Home and two Rights put the caret behind "Bậ", so the new letter lands in the middle of
        // the word.
        Press(Key.Home); Press(Key.Right); Press(Key.Right);
        Type("ư");
        Assert.Equal("Bậưt mạng", f.Text);
        Press(Key.Backspace);
        Press(Key.End);
        Press(Key.Backspace);
        Assert.Equal("Bật mạn", f.Text);

        // A letter typed as a base and a combining mark is one letter: one Backspace removes it.
        Type("e\u0302\u0301");                              // ế in decomposed form
        // CaretPosition is an index into the string, so at the end of the text it equals Length.
        Assert.Equal(f.Text.Length, f.CaretPosition);
        Press(Key.Backspace);
        Assert.Equal("Bật mạn", f.Text);
        // Left puts the caret before the final "n", which Delete then removes forwards.
        Press(Key.Left);
        Press(Key.Delete);
        Assert.Equal("Bật mạ", f.Text);

        // Control characters and line breaks never get in; tags stay plain text.
        Type("\n\t<b>x</b>\u0007");
        Assert.Equal("Bật mạ<b>x</b>", f.Text);
        Assert.False(f.TextComponent.RichText);
        // One injected string raises one change, not one per letter, and the "abc" typed without
        // focus raised none.
        Assert.Equal("Bật mạng", _changes[0]);
        Assert.Equal(f.Text, _changes[^1]);
    }

    [Fact]
    public void Enter_submits_and_a_press_elsewhere_ends_the_edit()
    {
        var f = MakeField();
        Tap(Screen(0, 0));
        Type("sơn tùng");
        // Enter raises both the submit and the end of the edit, and drops the focus.
        Press(Key.Enter);
        Assert.False(f.IsFocused);
        Assert.Equal(new[] { "sơn tùng" }, _submits);
        Assert.Equal(new[] { "sơn tùng" }, _ends);

        Tap(Screen(0, 0));
        Type("!");
        // Leaving by a tap ends the edit without submitting, so _submits keeps its single entry.
        Tap(Screen(0, 400));                                 // empty space
        Assert.False(f.IsFocused);
        Assert.Equal(new[] { "sơn tùng", "sơn tùng!" }, _ends);
        Assert.Single(_submits);
        Type("more");
        Assert.Equal("sơn tùng!", f.Text);
    }

    [Fact]
    public void The_limit_counts_letters_and_paste_respects_it()
    {
        var f = MakeField(x => x.CharacterLimit = 5);
        Tap(Screen(0, 0));
        Type("Đường đi");
        Assert.Equal("Đường", f.Text);
        f.Text = "";
        Assert.True(f.Placeholder!.Enabled);
        InputField.Clipboard = "ti\u00ea\u0301ng Việt";       // "tiếng" with a combining accent
        // Control must stay down while V is pressed, so it is injected as a separate down and up
        // around the key press.
        InputState.InjectKey(Key.LeftControl, true);
        InputState.InjectKeyPress(Key.V);
        Step(2);
        InputState.InjectKey(Key.LeftControl, false);
        Step();
        Assert.Equal("ti\u00ea\u0301ng", f.Text);
        // The string holds six chars but five letters, because the accent belongs to the letter
        // before it. A limit counted in chars would have cut off the "g".
        Assert.Equal(5, InputField.LetterCount(f.Text));
        // Assigning from code is cut to the limit too, and the space counts as a letter: "quá d"
        // is five.
        f.Text = "quá dài để giữ";
        Assert.Equal("quá d", f.Text);

        var n = MakeField(x => x.ContentType = InputContentType.IntegerNumber);
        n.ActivateInputField();
        // A minus is accepted only at the front; the "a" and the second minus are dropped while
        // the digits around them stay.
        Type("-12a3-4");
        Assert.Equal("-1234", n.Text);
    }

    [Fact]
    public void A_held_Backspace_repeats_after_a_delay()
    {
        var f = MakeField();
        f.ActivateInputField();
        Type("abcdefghij");
        InputState.InjectKey(Key.Backspace, true);
        Step();                                               // pressed: one letter
        Assert.Equal("abcdefghi", f.Text);
        Step(20);                                             // 0.33 s held: still waiting
        Assert.Equal("abcdefghi", f.Text);
        Step(20);                                             // 0.67 s: repeating every 0.05 s
        InputState.InjectKey(Key.Backspace, false);
        Step();
        // Nine letters remained after the first press, so this range allows two to six repeats and
        // does not depend on the exact frame on which repeating begins.
        Assert.InRange(f.Text.Length, 3, 7);
        int left = f.Text.Length;
        Step(30);
        Assert.Equal(left, f.Text.Length);
    }

    [Fact]
    public void Text_longer_than_the_field_scrolls_to_keep_the_caret_in_sight()
    {
        var f = MakeField();
        Tap(Screen(0, 0));
        Type("Đây là một câu rất dài để thử ô nhập tìm kiếm bài hát");
        var item = Frame.Find(f.TextComponent!)!;
        var field = new Rect(270 - 190, 480 - 25, 380, 50);       // the text's rect on screen
        Assert.Equal(field, item.Clip);
        // A glyph is drawn as two triangles, six vertices, so the last six belong to the last
        // letter and the first six to the first.
        float lastGlyphRight = item.Vertices.Skip(item.Vertices.Count - 6).Max(v => v.Position.X);
        // With the caret at the end, the last letter must lie in the right part of the field,
        // between 380 and 460.
        Assert.InRange(lastGlyphRight, field.X + 300, field.X + field.Width);
        Press(Key.Home);
        float firstGlyphLeft = Frame.Find(f.TextComponent!)!.Vertices.Take(6).Min(v => v.Position.X);
        Assert.InRange(firstGlyphLeft, field.X - 1, field.X + 10);
        Tap(Screen(0, 400));                                      // editing ends: back to the start
        Assert.InRange(Frame.Find(f.TextComponent!)!.Vertices.Take(6).Min(v => v.Position.X), field.X - 1, field.X + 10);
    }
}
