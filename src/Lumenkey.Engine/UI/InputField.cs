/*
 * Holds one line of text together with the caret index inside it, and draws both through a Text
 * component and a caret Image made on demand. While the field has the focus, OnUpdate turns typed
 * characters, paste and editing keys into calls on Insert, Backspace, DeleteForward and the
 * boundary helpers. New text passes through Filter and Limit before it is stored, and the caret
 * moves by whole text elements. Changes end in Refresh, which pushes the state to the components,
 * and then in the event. DeactivateInputField closes an edit, whether it ends by Enter, by
 * deselection, by disabling or by lost interactability.
 */
using System.Globalization;
using System.Numerics;
using System.Text;
using Lumenkey.Engine.Drawing;
using Lumenkey.Engine.Input;
using InputState = Lumenkey.Engine.Input.Input;

namespace Lumenkey.Engine.UI;

public enum InputContentType { Standard, IntegerNumber, DecimalNumber, Alphanumeric }

/// <summary>
/// One line of editable text. A tap gives it the focus; typed text (any Unicode, Vietnamese
/// included) goes in at the caret; Backspace and Delete remove whole letters; Left, Right, Home and
/// End move the caret; Ctrl+V pastes; Enter submits and ends the edit, as does a press elsewhere.
/// CharacterLimit counts letters (0: no limit). The placeholder shows while the text is empty.
/// Typed text is shown as plain text: tags typed by the player are never read as styling.
/// </summary>
public sealed class InputField : Selectable, IPointerClickHandler, IDeselectHandler
{
    /// <summary>
    /// Already filtered and limited, since SetText and Insert clean what they store. It is not
    /// null: SetText turns null into an empty string.
    /// </summary>
    string _text = "";
    /// <summary>
    /// UTF-16 index from 0 to _text.Length. Code that shortens or replaces _text must bring it back
    /// into range before Refresh, because UpdateCaret slices the text with it.
    /// </summary>
    int _caret;
    /// <summary>
    /// Unscaled seconds since the caret last moved or the text was last edited. CaretVisible shows
    /// the caret in the first half of each second, so a reset to 0 makes it visible at once.
    /// </summary>
    float _blink;
    /// <summary>
    /// Created under the text's transform the first time UpdateCaret runs with the focus, then
    /// reused by later edits.
    /// </summary>
    Entity? _caretEntity;

    public Text? TextComponent { get; set; }
    public Graphic? Placeholder { get; set; }
    /// <summary>
    /// Checked when text is set or inserted. Changing it leaves the present text as it is; the same
    /// holds for ContentType.
    /// </summary>
    public int CharacterLimit { get; set; }
    public InputContentType ContentType { get; set; } = InputContentType.Standard;
    public Color CaretColor { get; set; } = new(0.1f, 0.1f, 0.1f, 1);
    public float CaretWidth { get; set; } = 2;

    public UiEvent<string> OnValueChanged { get; } = new();
    public UiEvent<string> OnEndEdit { get; } = new();
    public UiEvent<string> OnSubmit { get; } = new();

    public bool IsFocused { get; private set; }

    /// <summary>Caret position in UTF-16 units, always on a letter boundary.</summary>
    public int CaretPosition
    {
        get => _caret;
        // Clamps first, then snaps back to the start of the letter. This does not redraw; the next
        // Refresh moves the caret image.
        set => _caret = SnapToBoundary(Math.Clamp(value, 0, _text.Length));
    }

    /// <summary>Used for paste when no window clipboard exists (headless).</summary>
    public static string Clipboard { get; set; } = "";

    public string Text
    {
        get => _text;
        set => SetText(value, true);
    }

    public void SetTextWithoutNotify(string value) => SetText(value, false);

    void SetText(string? value, bool notify)
    {
        // Filtering comes before limiting, so that dropped characters do not use up the limit.
        var v = Filter(value ?? "", int.MaxValue);
        v = Limit(v, CharacterLimit);
        // Equal text raises no event, but is still redrawn so that the components match the field.
        if (v == _text) { Refresh(); return; }
        _text = v;
        _caret = Math.Min(_caret, _text.Length);
        _caret = SnapToBoundary(_caret);
        Refresh();
        if (notify) OnValueChanged.Invoke(_text);
    }

    protected internal override void OnCreate()
    {
        TextComponent ??= GetComponentInChildren<Text>();
    }

    protected internal override void OnEnable()
    {
        base.OnEnable();
        Refresh();
    }

    protected internal override void OnDisable()
    {
        base.OnDisable();
        // Disabling in the middle of an edit still raises OnEndEdit.
        if (IsFocused) DeactivateInputField();
    }

    public void OnPointerClick(PointerEvent e)
    {
        if (!IsInteractable()) return;
        ActivateInputField();
        CaretPosition = _text.Length;
    }

    public void OnDeselect()
    {
        if (IsFocused) DeactivateInputField();
    }

    public void ActivateInputField()
    {
        if (!IsInteractable()) return;
        IsFocused = true;
        _blink = 0;
        _caret = _text.Length;
        Refresh();
    }

    /// <summary>Ends the edit: OnEndEdit runs with the text.</summary>
    public void DeactivateInputField()
    {
        if (!IsFocused) return;
        // Must be cleared before ClearSelection: that call sends OnDeselect back to this field,
        // which would otherwise end the edit again and raise OnEndEdit twice.
        IsFocused = false;
        Refresh();
        // Passing this entity limits the clearing to this field. After a press elsewhere the
        // selection already belongs to the new element and stays there.
        PointerSystem.Current?.ClearSelection(Entity);
        OnEndEdit.Invoke(_text);
    }

    protected internal override void OnUpdate()
    {
        base.OnUpdate();
        if (!IsFocused) return;
        if (!IsInteractable()) { DeactivateInputField(); return; }
        _blink += Time.UnscaledDeltaTime;
        bool ctrl = InputState.GetKey(Key.LeftControl) || InputState.GetKey(Key.RightControl);
        // Paste wins over typed characters in the same frame, so the V of the shortcut is not
        // inserted too.
        if (ctrl && InputState.GetKeyDown(Key.V)) Insert(ReadClipboard());
        else if (InputState.InputString.Length > 0) Insert(InputState.InputString);
        if (Pressed(Key.Backspace)) Backspace();
        if (Pressed(Key.Delete)) DeleteForward();
        if (Pressed(Key.Left)) { _caret = PrevBoundary(_caret); _blink = 0; }
        if (Pressed(Key.Right)) { _caret = NextBoundary(_caret); _blink = 0; }
        if (InputState.GetKeyDown(Key.Home)) { _caret = 0; _blink = 0; }
        if (InputState.GetKeyDown(Key.End)) { _caret = _text.Length; _blink = 0; }
        // Handled after the edits above, so characters typed in the same frame are part of the
        // submitted text. OnSubmit runs before OnEndEdit; if a submit handler has already ended
        // the edit, the call below returns at once.
        if (InputState.GetKeyDown(Key.Enter))
        {
            OnSubmit.Invoke(_text);
            DeactivateInputField();
            return;
        }
        Refresh();
    }

    // Editing keys repeat while held: after RepeatDelay, every RepeatInterval.
    const float RepeatDelay = 0.5f, RepeatInterval = 0.05f;
    /// <summary>
    /// One key repeats at a time: pressing another editing key takes over the repeat.
    /// </summary>
    Key _heldKey = Key.None;
    float _heldFor, _nextRepeat;

    /// <summary>
    /// True in the frame the key goes down, then at 0.5 s, 0.55 s, 0.6 s and so on while it is
    /// held. Call it once per key and frame, as each call for the held key adds the frame time. A
    /// long frame gives one repeat, not several.
    /// </summary>
    bool Pressed(Key k)
    {
        if (InputState.GetKeyDown(k)) { _heldKey = k; _heldFor = 0; _nextRepeat = RepeatDelay; return true; }
        if (_heldKey != k) return false;
        if (!InputState.GetKey(k)) { _heldKey = Key.None; return false; }
        _heldFor += Time.UnscaledDeltaTime;
        if (_heldFor < _nextRepeat) return false;
        _nextRepeat += RepeatInterval;
        return true;
    }

    static string ReadClipboard()
    {
        try
        {
            if (Raylib_cs.Raylib.IsWindowReady())
            {
                var s = Raylib_cs.Raylib.GetClipboardText_();
                if (!string.IsNullOrEmpty(s)) return s;
            }
        }
        catch (Exception) { }
        // Also reached when the window clipboard is empty or reading it throws.
        return Clipboard;
    }

    /// <summary>Types text at the caret as the keyboard would.</summary>
    public void Insert(string s)
    {
        var add = Filter(s, _caret);
        if (add.Length == 0) return;
        if (CharacterLimit > 0)
        {
            int room = CharacterLimit - LetterCount(_text);
            // A full field must return here, because Limit reads 0 as no limit. With a limit of 5
            // and the text "abcd", room is 1 and a pasted "xyz" adds "x".
            if (room <= 0) return;
            add = Limit(add, room);
        }
        _text = _text.Insert(_caret, add);
        // Combining marks typed after a letter join it: keep the caret after the whole letter.
        _caret = SnapToBoundary(_caret + add.Length, forward: true);
        _blink = 0;
        // Text and caret are both final before the event, so a handler sees a consistent field and
        // may set Text itself.
        Refresh();
        OnValueChanged.Invoke(_text);
    }

    public void Backspace()
    {
        if (_caret <= 0) return;
        // Removes from the start of the previous letter to the caret, so a base letter goes
        // together with its combining marks.
        int p = PrevBoundary(_caret);
        _text = _text.Remove(p, _caret - p);
        _caret = p; _blink = 0;
        Refresh();
        OnValueChanged.Invoke(_text);
    }

    public void DeleteForward()
    {
        if (_caret >= _text.Length) return;
        int n = NextBoundary(_caret);
        _text = _text.Remove(_caret, n - _caret);
        _blink = 0;
        Refresh();
        OnValueChanged.Invoke(_text);
    }

    /// <summary>Drops control characters and line breaks, and what the content type does not allow.</summary>
    string Filter(string s, int at)
    {
        var sb = new StringBuilder(s.Length);
        foreach (var r in s.EnumerateRunes())
        {
            if (Rune.IsControl(r)) continue;
            switch (ContentType)
            {
                case InputContentType.IntegerNumber:
                    // A minus is accepted as the first kept character at index 0, if the text has
                    // none there. Rune.IsDigit accepts decimal digits of any script, not just 0 to
                    // 9.
                    if (!(Rune.IsDigit(r) || (r.Value == '-' && at == 0 && sb.Length == 0 && !_text.StartsWith('-')))) continue;
                    break;
                case InputContentType.DecimalNumber:
                    if (!(Rune.IsDigit(r) || (r.Value == '-' && at == 0 && sb.Length == 0 && !_text.StartsWith('-')) ||
                          (r.Value == '.' && !_text.Contains('.') && !sb.ToString().Contains('.')))) continue;
                    break;
                case InputContentType.Alphanumeric:
                    if (!Rune.IsLetterOrDigit(r)) continue;
                    break;
            }
            sb.Append(r.ToString());
        }
        return sb.ToString();
    }

    /// <summary>Letters (text elements) of a text, so a letter with its marks counts once.</summary>
    public static int LetterCount(string s) => new StringInfo(s).LengthInTextElements;

    static string Limit(string s, int limit)
    {
        if (limit <= 0) return s;
        var si = new StringInfo(s);
        return si.LengthInTextElements <= limit ? s : si.SubstringByTextElements(0, limit);
    }

    /// <summary>
    /// Moves an index inside a letter to that letter's start, or to its end with forward. For "e"
    /// plus a combining accent plus "x", letters start at 0 and 2, so index 1 becomes 0, or 2 with
    /// forward.
    /// </summary>
    int SnapToBoundary(int pos, bool forward = false)
    {
        if (pos <= 0) return 0;
        if (pos >= _text.Length) return _text.Length;
        int prev = 0;
        var e = StringInfo.GetTextElementEnumerator(_text);
        while (e.MoveNext())
        {
            int start = e.ElementIndex;
            if (start == pos) return pos;
            if (start > pos) return forward ? start : prev;
            prev = start;
        }
        // Reached when pos lies inside the last letter, which has no later start to compare with.
        return forward ? _text.Length : prev;
    }

    /// <summary>
    /// The last letter start below pos, or 0 if there is none.
    /// </summary>
    int PrevBoundary(int pos)
    {
        int prev = 0;
        var e = StringInfo.GetTextElementEnumerator(_text);
        while (e.MoveNext())
        {
            if (e.ElementIndex >= pos) break;
            prev = e.ElementIndex;
        }
        return prev;
    }

    int NextBoundary(int pos)
    {
        var e = StringInfo.GetTextElementEnumerator(_text);
        while (e.MoveNext())
            if (e.ElementIndex > pos) return e.ElementIndex;
        return _text.Length;
    }

    /// <summary>The caret shows (blinking) while focused.</summary>
    public bool CaretVisible => IsFocused && (_blink % 1.0f) < 0.5f;

    /// <summary>
    /// Brings text, placeholder and caret in line with the fields. It runs every frame during an
    /// edit, so it writes Content and Enabled only when they differ.
    /// </summary>
    void Refresh()
    {
        if (TextComponent != null)
        {
            // Long text never spills out of the field.
            if (TextComponent.RectTransform != null && TextComponent.Entity.GetComponent<RectMask>() == null)
                TextComponent.Entity.AddComponent<RectMask>();
            TextComponent.RichText = false;
            // Keeps the text on one line: UpdateCaret reads the width of the first line alone.
            TextComponent.Wrap = false;
            if (TextComponent.Content != _text) TextComponent.Content = _text;
        }
        if (Placeholder != null)
        {
            bool show = _text.Length == 0;
            if (Placeholder.Enabled != show) Placeholder.Enabled = show;
        }
        UpdateCaret();
    }

    void UpdateCaret()
    {
        var t = TextComponent;
        if (t == null || t.RectTransform == null) return;
        if (!IsFocused) t.ScrollX = 0;
        if (_caretEntity == null || !_caretEntity)
        {
            if (!IsFocused) return;
            _caretEntity = new Entity("Caret", t.Transform, rect: true);
            var img = _caretEntity.AddComponent<Image>();
            // Pointer raycasts skip the caret, so it does not become the hit target in place of
            // what lies under it.
            img.RaycastTarget = false;
        }
        var image = _caretEntity.GetComponent<Image>()!;
        image.Color = CaretColor;
        // Set before the return below, so that losing the focus hides the caret.
        image.Enabled = CaretVisible;
        if (!IsFocused) return;
        var lay = t.Layout();
        var r = t.LocalRect;
        float size = lay.Size;
        var font = t.Bold ? (t.BoldFont ?? Font.DefaultBold) : (t.Font ?? Font.Default);
        float lineW = lay.LineWidths.Count > 0 ? lay.LineWidths[0] : 0;
        float lineH = font.LineHeight(size);
        // Uses at least one font line as the height, so alignment still has a full line to work
        // with when the layout is lower.
        var off = TextLayout.AlignOffset(t.Alignment, r.Width, r.Height, lineW, MathF.Max(lay.Height, lineH));
        // Text wider than the field scrolls so that the caret stays in sight.
        float caretX = off.X + font.MeasureLine(_text[.._caret], size);
        // Starts from the previous scroll and shifts only as far as needed. With a width of 100, a
        // caret width of 2, a line of 150 and no offset, a caret at 150 scrolls to 52; moving it
        // back to 60 leaves 52, and to 30 gives 30.
        float scroll = t.ScrollX;
        if (lineW <= r.Width) scroll = 0;
        else
        {
            if (caretX - scroll > r.Width - CaretWidth) scroll = caretX - r.Width + CaretWidth;
            if (caretX - scroll < 0) scroll = caretX;
            // After a deletion, the upper bound pulls the scroll back so that no more than the
            // caret's width stays empty behind the text.
            scroll = Math.Clamp(scroll, 0, MathF.Max(0, off.X + lineW + CaretWidth - r.Width));
        }
        t.ScrollX = scroll;
        float x = r.X + caretX - scroll;
        float yTop = r.Y + r.Height - off.Y;
        var crt = _caretEntity.RectTransform!;
        crt.AnchorMin = crt.AnchorMax = new Vector2(0.5f, 0.5f);
        // Top-left pivot, so the position set below is the caret's upper left corner.
        crt.Pivot = new Vector2(0, 1);
        crt.SizeDelta = new Vector2(CaretWidth, lineH);
        // Anchored at the parent's centre: convert from the text's local rect (around its pivot).
        var parentCenter = new Vector2(r.X + r.Width / 2, r.Y + r.Height / 2);
        crt.AnchoredPosition = new Vector2(x, yTop) - parentCenter;
    }
}
