using System.Numerics;
using System.Text;
using Kez.Engine.Input;

namespace Kez.Engine.UI;

public enum ContentType { Standard, Password, IntegerNumber, DecimalNumber, Alphanumeric, Pin }
public enum LineType { SingleLine, MultiLineSubmit, MultiLineNewline }

/// <summary>
/// An editable text box. A click focuses it; typed characters (any script: Latin, Cyrillic …) and editing
/// keys come from <see cref="InputState.Typing"/>, each in its order. Enter ends a single-line edit (in MultiLineNewline it starts a line),
/// Escape restores the text it had when focused; leaving the field by click or selection ends the edit too.
/// <see cref="OnEndEdit"/> then runs with the text. Password mode shows <see cref="AsteriskChar"/> per character.
/// </summary>
public sealed class InputField : Selectable, IPointerClickHandler, ISubmitHandler, IUpdateSelectedHandler
{
    protected override void Awake()
    {
        base.Awake();
        onValueChanged.Owner = this;
        onEndEdit.Owner = this;
        onSubmit.Owner = this;
    }

    const float RepeatDelay = 0.45f, RepeatRate = 0.04f;

    string text = "";
    string textAtFocus = "";
    bool focused;
    int caret;
    StringBuilder edit = new();
    char[] mask = Array.Empty<char>();
    string? shown;
    Key repeatKey;
    double repeatAt;
    double focusTime;
    UiEvent<string> onValueChanged = new();
    UiEvent<string> onEndEdit = new();
    UiEvent<string> onSubmit = new();

    /// <summary>The label the text is shown in; its colour and size style the field.</summary>
    public Text? TextComponent;

    /// <summary>Shown while the text is empty.</summary>
    public Graphic? Placeholder;

    public ContentType ContentType = ContentType.Standard;
    public LineType LineType = LineType.SingleLine;
    public int CharacterLimit;
    public char AsteriskChar = '*';
    public bool ReadOnly;
    public Color CaretColor = new(0.1f, 0.1f, 0.1f);
    public float CaretWidth = 2f;
    public float CaretBlinkRate = 0.85f;

    public UiEvent<string> OnValueChanged => onValueChanged;
    public UiEvent<string> OnEndEdit => onEndEdit;
    public UiEvent<string> OnSubmit => onSubmit;

    public bool IsFocused => focused;
    public bool MultiLine => LineType != LineType.SingleLine;

    /// <summary>Caret position in characters (UTF-16 units) of <see cref="Text"/>.</summary>
    public int CaretPosition { get => caret; set { caret = Math.Clamp(value, 0, text.Length); focusTime = Time.Time; } }

    public string Text
    {
        get => text;
        set => SetText(value, true);
    }

    public void SetTextWithoutNotify(string value) => SetText(value, false);

    void SetText(string? value, bool notify)
    {
        value ??= "";
        if (CharacterLimit > 0 && value.Length > CharacterLimit) value = value[..CharacterLimit];
        if (value == text) { UpdateLabel(); return; }
        text = value;
        caret = Math.Clamp(caret, 0, text.Length);
        UpdateLabel();
        if (notify) onValueChanged.Invoke(text, Log);
    }

    /// <summary>What the label shows: the text, or one asterisk per character in password mode.</summary>
    public string ShownText
    {
        get
        {
            if (ContentType is not (ContentType.Password or ContentType.Pin)) return text;
            if (shown is not null && shown.Length == text.Length) return shown;
            if (mask.Length < text.Length) mask = new char[Math.Max(16, text.Length * 2)];
            for (var i = 0; i < text.Length; i++) mask[i] = AsteriskChar;
            shown = new string(mask, 0, text.Length);
            return shown;
        }
    }

    void UpdateLabel()
    {
        shown = null;
        if (TextComponent is not null)
        {
            TextComponent.SupportRichText = false;
            TextComponent.Value = ShownText;
            TextComponent.ClipToRect = true;
            if (!MultiLine) TextComponent.HorizontalOverflow = HorizontalWrapMode.Overflow;
        }
        if (Placeholder is not null) Placeholder.Enabled = text.Length == 0;
        ScrollToCaret();
    }

    float scrollX;

    /// <summary>A single line longer than the field slides so the caret stays in view.</summary>
    void ScrollToCaret()
    {
        var label = TextComponent;
        if (label is null || MultiLine) return;
        var width = label.RectTransform.Rect.Width;
        var layout = label.Layout;
        var full = layout.Lines.Count > 0 ? layout.Lines[0].Width : 0;
        if (full <= width || !focused) scrollX = full <= width ? 0 : (focused ? scrollX : 0);
        else
        {
            var x = CaretX(layout);
            if (x - scrollX > width - CaretWidth) scrollX = x - width + CaretWidth;
            if (x < scrollX) scrollX = x;
            scrollX = Math.Clamp(scrollX, 0, MathF.Max(0, full - width + CaretWidth));
        }
        label.ScrollOffset = new Vector2(-scrollX, 0);
    }

    float CaretX(TextLayout layout)
    {
        var shownIndex = CharIndexInShown(caret);
        for (var g = 0; g < layout.Glyphs.Count; g++)
            if (layout.Glyphs[g].CharIndex >= shownIndex) return layout.Glyphs[g].X;
        if (layout.Glyphs.Count == 0) return 0;
        var last = layout.Glyphs[^1];
        return last.X + last.Advance;
    }

    protected override void OnEnable() { base.OnEnable(); UpdateLabel(); }

    protected override void OnDisable()
    {
        if (focused) Deactivate(false);
        base.OnDisable();
    }

    /// <summary>Focuses the field for typing (selects it too).</summary>
    public void ActivateInputField()
    {
        if (!IsActiveAndEnabled || !IsInteractable()) return;
        if (!IsSelected) Select();
        if (focused) return;
        focused = true;
        textAtFocus = text;
        caret = text.Length;
        focusTime = Time.Time;
        UiSystem.Of(Runtime).EventSystem.FocusedInput = this;
    }

    /// <summary>Ends editing: the end-of-edit event runs with the text.</summary>
    public void DeactivateInputField() => Deactivate(false);

    void Deactivate(bool cancelled)
    {
        if (!focused) return;
        focused = false;
        var es = UiSystem.Of(Runtime).EventSystem;
        if (es.FocusedInput == this) es.FocusedInput = null;
        if (cancelled && text != textAtFocus) SetText(textAtFocus, true);
        ScrollToCaret();
        onEndEdit.Invoke(text, Log);
    }

    public void OnPointerClick(PointerEventData e)
    {
        if (e.Button != MouseButton.Left) return;
        ActivateInputField();
        if (focused) CaretPosition = CaretFromPoint(e.ScreenPosition);
    }

    void ISubmitHandler.OnSubmit()
    {
        if (!focused) ActivateInputField();
    }

    /// <summary>Selecting a field (by click, Tab or the gamepad navigator) starts typing in it.</summary>
    public override void OnSelect()
    {
        base.OnSelect();
        ActivateInputField();
    }

    public override void OnDeselect()
    {
        if (focused) Deactivate(false);
        base.OnDeselect();
    }

    public override void OnMove(MoveDirection direction)
    {
        if (!focused) base.OnMove(direction);
    }

    /// <summary>
    /// Typing and editing keys while focused (called by the event system): every character and key press of
    /// the range in the order they came, so a quick burst of keys between two frames is all taken, and what
    /// came after a click on another field goes there.
    /// </summary>
    public void OnUpdateSelected(TypingRange range)
    {
        if (!focused || ReadOnly) { if (focused) HandleNavigationOnly(range); return; }
        var input = Input;
        var typing = input.Typing;
        var changed = false;
        var repeatPressed = false;
        var end = Math.Min(range.End, typing.Count);
        for (var i = range.Start; i < end; i++)
        {
            var step = typing[i];
            if (step.IsCharacter)
            {
                var cp = step.CodePoint;
                if (cp == '\r' || cp == '\n') continue;
                if (cp < 0x20 || cp == 0x7F) continue;
                if (!Accepts(cp)) continue;
                Insert(cp);
                changed = true;
                continue;
            }
            var submits = step.Key is Key.Enter or Key.KeypadEnter && !(LineType == LineType.MultiLineNewline && !input.IsKeyDown(Key.LeftControl));
            if (submits || step.Key == Key.Escape)
            {
                // The edit ends with what was typed before the key.
                if (changed) { ScrollToCaret(); Changed(); }
                Deactivate(cancelled: !submits);
                if (submits) onSubmit.Invoke(text, Log);
                return;
            }
            if (step.Key is Key.Backspace or Key.Delete or Key.Left or Key.Right)
            {
                repeatKey = step.Key;
                repeatAt = Time.Time + RepeatDelay;
                repeatPressed = true;
            }
            changed |= EditKey(step.Key);
        }
        if (range.Last && !repeatPressed && repeatKey != Key.None)
        {
            // A key held long enough repeats.
            if (!input.IsKeyDown(repeatKey)) repeatKey = Key.None;
            else if (Time.Time >= repeatAt)
            {
                repeatAt = Time.Time + RepeatRate;
                changed |= EditKey(repeatKey);
            }
        }
        ScrollToCaret();
        if (changed) Changed();
    }

    void Changed()
    {
        focusTime = Time.Time;
        UpdateLabel();
        onValueChanged.Invoke(text, Log);
    }

    /// <summary>One press of an editing key; true when the text changed.</summary>
    bool EditKey(Key key)
    {
        switch (key)
        {
            case Key.Backspace when caret > 0:
            {
                var n = caret >= 2 && char.IsLowSurrogate(text[caret - 1]) && char.IsHighSurrogate(text[caret - 2]) ? 2 : 1;
                text = text.Remove(caret - n, n);
                caret -= n;
                return true;
            }
            case Key.Delete when caret < text.Length:
            {
                var n = caret + 1 < text.Length && char.IsHighSurrogate(text[caret]) ? 2 : 1;
                text = text.Remove(caret, n);
                return true;
            }
            case Key.Left or Key.Right or Key.Home or Key.End:
                Navigate(key);
                return false;
            case Key.Enter or Key.KeypadEnter:
                // A new line (a field that ends on Enter has ended before this).
                return Accepts('\n') && InsertReturning('\n');
            default:
                return false;
        }
    }

    bool InsertReturning(int cp)
    {
        Insert(cp);
        return true;
    }

    void HandleNavigationOnly(TypingRange range)
    {
        var typing = Input.Typing;
        for (var i = range.Start; i < range.End && i < typing.Count; i++)
            if (typing[i].Key is Key.Left or Key.Right or Key.Home or Key.End) Navigate(typing[i].Key);
    }

    void Navigate(Key key)
    {
        if (key == Key.Left && caret > 0) { caret--; if (caret > 0 && char.IsLowSurrogate(text[caret])) caret--; focusTime = Time.Time; }
        else if (key == Key.Right && caret < text.Length) { caret++; if (caret < text.Length && char.IsLowSurrogate(text[caret])) caret++; focusTime = Time.Time; }
        else if (key == Key.Home) { caret = LineStart(); focusTime = Time.Time; }
        else if (key == Key.End) { caret = LineEnd(); focusTime = Time.Time; }
    }

    int LineStart() { var i = caret; while (i > 0 && text[i - 1] != '\n') i--; return i; }
    int LineEnd() { var i = caret; while (i < text.Length && text[i] != '\n') i++; return i; }

    bool Accepts(int cp)
    {
        if (CharacterLimit > 0 && text.Length >= CharacterLimit) return false;
        if (cp == '\n') return MultiLine;
        return ContentType switch
        {
            ContentType.IntegerNumber => cp is >= '0' and <= '9' || (cp == '-' && caret == 0 && !text.Contains('-')),
            ContentType.DecimalNumber => cp is >= '0' and <= '9' || (cp == '-' && caret == 0 && !text.Contains('-')) || (cp == '.' && !text.Contains('.')),
            ContentType.Pin => cp is >= '0' and <= '9',
            ContentType.Alphanumeric => cp < 0x10000 && char.IsLetterOrDigit((char)cp),
            _ => true,
        };
    }

    void Insert(int cp)
    {
        var s = cp < 0x10000 ? ((char)cp).ToString() : char.ConvertFromUtf32(cp);
        edit.Clear().Append(text, 0, caret).Append(s).Append(text, caret, text.Length - caret);
        text = edit.ToString();
        caret += s.Length;
    }

    /// <summary>Whether the caret shows now (it blinks from the last edit or move).</summary>
    public bool CaretVisible => focused && (CaretBlinkRate <= 0 || ((Time.Time - focusTime) * CaretBlinkRate * 2 % 2) < 1.0);

    /// <summary>The caret's rectangle in the label's own space (pivot origin, Y up), or false without a label.</summary>
    public bool GetCaretRect(out Rect rect)
    {
        rect = default;
        var label = TextComponent;
        if (label is null) return false;
        var layout = label.Layout;
        var r = label.RectTransform.Rect;
        var shownIndex = CharIndexInShown(caret);
        float x = 0, top = 0, h = label.FontSize * (label.Font.Face?.LineHeightEm ?? 1.2f);
        var found = false;
        for (var g = 0; g < layout.Glyphs.Count; g++)
        {
            var pg = layout.Glyphs[g];
            if (pg.CharIndex >= shownIndex)
            {
                x = pg.X; var line = layout.Lines[pg.Line]; top = line.Top; h = line.Height; found = true;
                break;
            }
        }
        if (!found)
        {
            if (layout.Lines.Count > 0)
            {
                var line = layout.Lines[^1];
                top = line.Top; h = line.Height;
                x = line.GlyphCount > 0 ? layout.Glyphs[line.FirstGlyph + line.GlyphCount - 1].X + layout.Glyphs[line.FirstGlyph + line.GlyphCount - 1].Advance : AlignedEmptyX(label, r.Width);
                // A caret after a final line break sits at the start of the empty last line.
                if (shownIndex > 0 && shownIndex <= text.Length && text[shownIndex - 1] == '\n' && line.GlyphCount == 0) x = AlignedEmptyX(label, r.Width);
            }
        }
        rect = new Rect(r.XMin + label.ScrollOffset.X + x - CaretWidth / 2, r.YMax - top - h, CaretWidth, h);
        return true;
    }

    static float AlignedEmptyX(Text label, float width) => ((int)label.Alignment % 3) * 0.5f * width;

    /// <summary>Characters of the text before index i as counted in the shown text (tags are off, so equal except for surrogate pairs).</summary>
    int CharIndexInShown(int i)
    {
        var n = 0;
        for (var k = 0; k < i && k < text.Length; k++) if (!char.IsLowSurrogate(text[k])) n++;
        return n;
    }

    int CaretFromPoint(Vector2 screen)
    {
        var label = TextComponent;
        if (label is null || !label.RectTransform.ScreenToLocal(screen, out var local)) return text.Length;
        var r = label.RectTransform.Rect;
        var p = new Vector2(local.X - label.ScrollOffset.X - r.XMin, r.YMax - local.Y);
        var layout = label.Layout;
        var best = text.Length;
        for (var l = 0; l < layout.Lines.Count; l++)
        {
            var line = layout.Lines[l];
            if (p.Y < line.Top && l > 0) break;
            if (p.Y > line.Top + line.Height && l < layout.Lines.Count - 1) continue;
            best = ToTextIndex(line.StartChar + line.GlyphCount);
            for (var g = line.FirstGlyph; g < line.FirstGlyph + line.GlyphCount; g++)
            {
                var pg = layout.Glyphs[g];
                if (p.X < pg.X + pg.Advance / 2) { best = ToTextIndex(pg.CharIndex); break; }
            }
            break;
        }
        return Math.Clamp(best, 0, text.Length);
    }

    int ToTextIndex(int shownIndex)
    {
        var n = 0;
        for (var k = 0; k < text.Length; k++)
        {
            if (n == shownIndex) return k;
            if (!char.IsLowSurrogate(text[k])) n++;
        }
        return text.Length;
    }

    protected override void OnCloned(CloneMap map)
    {
        onValueChanged = onValueChanged.CloneFor(map);
        onEndEdit = onEndEdit.CloneFor(map);
        onSubmit = onSubmit.CloneFor(map);
        focused = false;
        edit = new StringBuilder();
        mask = Array.Empty<char>();
    }
}
