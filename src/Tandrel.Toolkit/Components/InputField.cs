using System.Numerics;
using System.Text;

namespace Tandrel.Toolkit;

/// <summary>
/// A text entry box, single or multi-line. While focused it edits: typing (filtered by
/// <see cref="contentType"/>, cut at <see cref="characterLimit"/>), caret movement (arrows, Page Up/Down, Home/End, Ctrl for
/// words or the whole text), selection (Shift+arrows, mouse drag, double-click for a word, Ctrl+A),
/// Backspace/Delete, Ctrl+Z/Ctrl+Y for undo and redo, and Ctrl+C/X/V (or Ctrl+Insert, Shift+Delete, Shift+Insert)
/// through the backend's clipboard. Enter in
/// a single-line field submits and ends the edit; Esc and losing the focus end it too. <see cref="onValueChanged"/> fires on every change of the text
/// (typing or the <see cref="text"/> setter), <see cref="onEndEdit"/> once per edit when it ends, and
/// <see cref="onSubmit"/> on Enter. Text set from code is not filtered. The mouse wheel scrolls a multi-line field's
/// text; a field with nothing (more) to scroll hands the wheel to the list around it.
/// </summary>
public sealed class InputField : Selectable, IDragHandler, IScrollHandler
{
    private string _text = "";
    private int caret;
    private int anchor;
    private float scrollX;
    private float scrollY;
    // a multi-line view follows the caret only after the caret moved, so the wheel can look elsewhere
    private bool revealCaret;
    private double caretResetTime;
    private bool editing;
    private List<TextLine> lines = new();
    private List<StyleSpan> spans = new();
    private List<(string Text, int Caret)> undo = new();
    private List<(string Text, int Caret)> redo = new();
    private double lastEditTime = double.NegativeInfinity;
    private string layoutText = "";
    private float layoutWidth = -1;
    private float layoutFont = -1;
    private float layoutScale = -1;
    private ITextMeasurer? layoutMeasurer;
    private bool layoutMultiLine;

    public readonly UiEvent<string> onValueChanged = new();
    public readonly UiEvent<string> onEndEdit = new();
    public readonly UiEvent<string> onSubmit = new();

    public string placeholder = "";
    public ContentType contentType = ContentType.Standard;
    public bool multiLine;
    /// <summary>Most characters the user can enter; 0 = no limit.</summary>
    public int characterLimit;
    /// <summary>When true the text can be selected and copied but not changed.</summary>
    public bool readOnly;
    /// <summary>The character shown for each character of a password.</summary>
    public char maskCharacter = '•';

    public float fontSize = Style.current.fontSizeBody;
    public Color textColor = Style.current.text;
    public Color placeholderColor = Style.current.placeholder;
    public Color selectionColor = Style.current.selection;
    public Color caretColor = Style.current.text;
    public Padding textPadding = new(12, 12, 10, 10);

    /// <summary>The text. Setting it from code fires <see cref="onValueChanged"/> when it differs.</summary>
    public string text
    {
        get => _text;
        set => SetText(value, notify: true);
    }

    public void SetTextWithoutNotify(string value) => SetText(value, notify: false);

    /// <summary>True while the field is being edited (it has the focus).</summary>
    public bool isEditing => editing;

    public int caretPosition
    {
        get => caret;
        set { caret = anchor = Math.Clamp(value, 0, _text.Length); ResetBlink(); }
    }

    public int selectionStart => Math.Min(caret, anchor);
    public int selectionEnd => Math.Max(caret, anchor);
    public string selectedText => _text.Substring(selectionStart, selectionEnd - selectionStart);

    /// <summary>Selects text[start..end) with the caret at the end.</summary>
    public void SetSelection(int start, int end)
    {
        anchor = Math.Clamp(start, 0, _text.Length);
        caret = Math.Clamp(end, 0, _text.Length);
        ResetBlink();
    }

    public override CursorKind cursor => CursorKind.IBeam;

    private bool isPassword => contentType == ContentType.Password;

    /// <summary>What is drawn: the text, or one mask character per character of a password.</summary>
    public string displayText => isPassword ? Masked() : _text;

    // The mask string is kept while the length and mask character stay, so drawing a password field each frame
    // does not build a new one.
    private string mask = "";

    private string Masked()
    {
        if (mask.Length != _text.Length || (mask.Length > 0 && mask[0] != maskCharacter))
            mask = new string(maskCharacter, _text.Length);
        return mask;
    }

    protected internal override void OnCloned()
    {
        base.OnCloned();
        lines = new List<TextLine>();
        spans = new List<StyleSpan>();
        undo = new List<(string, int)>();
        redo = new List<(string, int)>();
        layoutWidth = -1;
        editing = false;
    }

    private void SetText(string? value, bool notify)
    {
        value ??= "";
        if (!multiLine) value = value.Replace("\r", "").Replace("\n", "");
        if (value == _text) return;
        _text = value;
        caret = Math.Min(caret, _text.Length);
        anchor = Math.Min(anchor, _text.Length);
        if (notify) onValueChanged.Invoke(_text);
    }

    private void ResetBlink()
    {
        caretResetTime = Time.timeAsDouble;
        revealCaret = true;
    }

    // ---- focus ----

    public override void OnSelect()
    {
        editing = true;
        if (FocusManager.focusFromKeyboard) SetSelection(0, _text.Length);
        else caretPosition = _text.Length;
    }

    public override void OnDeselect()
    {
        if (!editing) return;
        editing = false;
        anchor = caret;
        scrollX = 0;
        onEndEdit.Invoke(_text);
    }

    private void EndEdit()
    {
        if (FocusManager.selected == this) FocusManager.Select(null);
    }

    // ---- keyboard ----

    public override void OnTextInput(string typed)
    {
        if (!editing || readOnly || !IsInteractable()) return;
        Insert(typed, typing: true);
    }

    /// <summary>Inserts text at the caret (replacing the selection) as if pasted: filtered, limited, one undo step.</summary>
    public void Insert(string s) => Insert(s, typing: false);

    private void Insert(string s, bool typing)
    {
        var sb = new StringBuilder(_text);
        int start = selectionStart;
        sb.Remove(start, selectionEnd - start);
        int at = start;
        foreach (char raw in s)
        {
            char c = raw == '\r' ? '\n' : raw;
            if (raw == '\r' && s.Contains("\r\n")) continue;
            if (c == '\t') c = ' ';
            if (characterLimit > 0 && sb.Length >= characterLimit) break;
            if (!ContentFilter.Accepts(contentType, sb.ToString(), at, c, multiLine)) continue;
            sb.Insert(at, c);
            at++;
        }
        var result = sb.ToString();
        if (result != _text) Remember(separate: !typing);
        caret = anchor = at;
        ResetBlink();
        if (result != _text)
        {
            _text = result;
            onValueChanged.Invoke(_text);
        }
    }

    // Typing within a second joins one undo step; pastes and deletions start their own.
    private void Remember(bool separate)
    {
        double now = Time.timeAsDouble;
        if (separate || undo.Count == 0 || now - lastEditTime > 1.0)
        {
            undo.Add((_text, caret));
            if (undo.Count > 100) undo.RemoveAt(0);
        }
        lastEditTime = separate ? double.NegativeInfinity : now;
        redo.Clear();
    }

    private void Restore(List<(string Text, int Caret)> from, List<(string Text, int Caret)> to)
    {
        if (from.Count == 0) return;
        var (t, c) = from[^1];
        from.RemoveAt(from.Count - 1);
        to.Add((_text, caret));
        lastEditTime = double.NegativeInfinity;
        _text = t;
        caret = anchor = Math.Min(c, t.Length);
        ResetBlink();
        onValueChanged.Invoke(_text);
    }

    private void DeleteRange(int start, int end)
    {
        if (end <= start) return;
        Remember(separate: true);
        _text = _text.Remove(start, end - start);
        caret = anchor = start;
        ResetBlink();
        onValueChanged.Invoke(_text);
    }

    public override bool OnKey(KeyEvent e)
    {
        if (!editing) return false;
        bool shift = e.Shift, ctrl = e.Control;
        bool canEdit = !readOnly && IsInteractable();
        switch (e.Key)
        {
            case Key.Escape:
                EndEdit();
                return true;
            case Key.Enter or Key.KeypadEnter:
                if (multiLine && !ctrl)
                {
                    if (canEdit) Insert("\n", typing: true);
                    return true;
                }
                onSubmit.Invoke(_text);
                // a submit that locked the field (work started under a busy lock) leaves the focus here, so it
                // comes back once the lock is gone
                if (IsInteractable()) EndEdit();
                return true;
            case Key.Left:
                if (!shift && caret != anchor) MoveTo(selectionStart, false);
                else MoveTo(ctrl ? WordLeft(caret) : PreviousStop(caret), shift);
                return true;
            case Key.Right:
                if (!shift && caret != anchor) MoveTo(selectionEnd, false);
                else MoveTo(ctrl ? WordRight(caret) : NextStop(caret), shift);
                return true;
            case Key.Up when multiLine:
                MoveTo(VerticalMove(-1), shift);
                return true;
            case Key.Down when multiLine:
                MoveTo(VerticalMove(+1), shift);
                return true;
            case Key.PageUp when multiLine:
                MoveTo(VerticalMove(-PageLines()), shift);
                return true;
            case Key.PageDown when multiLine:
                MoveTo(VerticalMove(+PageLines()), shift);
                return true;
            case Key.Home:
                MoveTo(ctrl || !multiLine ? 0 : LineStartOf(caret), shift);
                return true;
            case Key.End:
                MoveTo(ctrl || !multiLine ? _text.Length : LineEndOf(caret), shift);
                return true;
            case Key.Backspace:
                if (!canEdit) return true;
                if (caret != anchor) DeleteRange(selectionStart, selectionEnd);
                else if (caret > 0) DeleteRange(ctrl ? WordLeft(caret) : PreviousStop(caret), caret);
                return true;
            case Key.Delete when shift && !ctrl:
                return OnKey(new KeyEvent(Key.X, KeyModifiers.Control));
            case Key.Insert when shift && !ctrl:
                return OnKey(new KeyEvent(Key.V, KeyModifiers.Control));
            case Key.Insert when ctrl && !shift:
                return OnKey(new KeyEvent(Key.C, KeyModifiers.Control));
            case Key.Delete:
                if (!canEdit) return true;
                if (caret != anchor) DeleteRange(selectionStart, selectionEnd);
                else if (caret < _text.Length) DeleteRange(caret, ctrl ? WordRight(caret) : NextStop(caret));
                return true;
            case Key.Z when ctrl && !shift:
                if (canEdit) Restore(undo, redo);
                return true;
            case Key.Y when ctrl:
            case Key.Z when ctrl && shift:
                if (canEdit) Restore(redo, undo);
                return true;
            case Key.A when ctrl:
                SetSelection(0, _text.Length);
                return true;
            case Key.C when ctrl:
                if (!isPassword && caret != anchor) Clipboard()?.SetClipboardText(selectedText);
                return true;
            case Key.X when ctrl:
                if (!isPassword && caret != anchor)
                {
                    Clipboard()?.SetClipboardText(selectedText);
                    if (canEdit) DeleteRange(selectionStart, selectionEnd);
                }
                return true;
            case Key.V when ctrl:
                if (canEdit)
                {
                    var clip = Clipboard()?.GetClipboardText() ?? "";
                    if (clip.Length > 0) Insert(clip);
                }
                return true;
            case Key.Tab:
                return false;
        }
        // Other keys with Ctrl or Alt are shortcuts of the app; plain keys arrive as text.
        return !ctrl && !e.Alt && e.Key != Key.Tab;
    }

    private static IUiBackend? Clipboard() => UiRuntime.Current?.backend;

    private void MoveTo(int index, bool extend)
    {
        caret = Math.Clamp(index, 0, _text.Length);
        if (!extend) anchor = caret;
        ResetBlink();
    }

    private static bool IsWordChar(char c) => char.IsLetterOrDigit(c) || c == '_';

    // A password is one word: word moves, word deletion and double-click must not tell where its spaces are.
    private int WordLeft(int i)
    {
        if (isPassword) return 0;
        while (i > 0 && !IsWordChar(_text[i - 1])) i--;
        while (i > 0 && IsWordChar(_text[i - 1])) i--;
        return i;
    }

    private int WordRight(int i)
    {
        if (isPassword) return _text.Length;
        while (i < _text.Length && !IsWordChar(_text[i])) i++;
        while (i < _text.Length && IsWordChar(_text[i])) i++;
        return i;
    }

    /// <summary>The word (or run of other characters) around an index, as [start, end).</summary>
    public (int start, int end) WordAt(int i)
    {
        if (_text.Length == 0) return (0, 0);
        if (isPassword) return (0, _text.Length);
        i = Math.Clamp(i, 0, _text.Length - 1);
        if (i > 0 && i == _text.Length) i--;
        bool word = IsWordChar(_text[i]);
        int s = i, e = i;
        while (s > 0 && IsWordChar(_text[s - 1]) == word && _text[s - 1] != '\n') s--;
        while (e < _text.Length && IsWordChar(_text[e]) == word && _text[e] != '\n') e++;
        return (s, e);
    }

    // ---- layout of the shown text ----

    private Rect Inner(Rect rect) => new(rect.X + textPadding.left, rect.Y + textPadding.bottom,
        MathF.Max(0, rect.Width - textPadding.horizontal), MathF.Max(0, rect.Height - textPadding.vertical));

    private List<TextLine> Lines(float width)
    {
        var shown = displayText;
        var m = TextMetrics.measurer;
        if (shown == layoutText && width == layoutWidth && fontSize == layoutFont && Screen.dpiScale == layoutScale
            && m == layoutMeasurer && multiLine == layoutMultiLine && lines.Count > 0) return lines;
        layoutMultiLine = multiLine;
        layoutText = shown;
        layoutWidth = width;
        layoutFont = fontSize;
        layoutScale = Screen.dpiScale;
        layoutMeasurer = m;
        spans.Clear();
        if (shown.Length > 0) spans.Add(new StyleSpan(0, shown.Length, false, null));
        TextLayout.Build(shown, spans, fontSize, multiLine, multiLine ? width : 0, 0, false, m, lines);
        return lines;
    }

    private int LineOf(int index, List<TextLine> l)
    {
        for (int i = 0; i < l.Count; i++)
        {
            if (index < l[i].start) return Math.Max(0, i - 1);
            if (index <= l[i].end && (i == l.Count - 1 || index < l[i + 1].start)) return i;
        }
        return l.Count - 1;
    }

    // The caret steps over whole characters as the reader sees them (an emoji with its skin tone, a letter with
    // its accents), never into the middle of one.
    private int NextStop(int i)
    {
        if (i >= _text.Length) return _text.Length;
        return Math.Min(_text.Length, i + Math.Max(1, System.Globalization.StringInfo.GetNextTextElementLength(_text.AsSpan(i))));
    }

    private int PreviousStop(int i)
    {
        i = Math.Min(i, _text.Length);
        int p = 0;
        while (p < i)
        {
            int n = NextStop(p);
            if (n >= i) return p;
            p = n;
        }
        return Math.Max(0, i - 1);
    }

    private float XOf(int index, TextLine line)
    {
        var shown = displayText;
        int e = Math.Clamp(index, line.start, Math.Min(line.end, shown.Length));
        return TextMetrics.measurer.MeasureWidth(shown.AsSpan(line.start, e - line.start), fontSize, false);
    }

    private int IndexAtX(float x, TextLine line)
    {
        var shown = displayText;
        var m = TextMetrics.measurer;
        float acc = 0;
        int end = Math.Min(line.end, shown.Length);
        for (int i = line.start; i < end;)
        {
            // a character outside the basic plane (an emoji) is two units: measured and stepped over together
            int n = char.IsHighSurrogate(shown[i]) && i + 1 < end && char.IsLowSurrogate(shown[i + 1]) ? 2 : 1;
            float w = m.MeasureWidth(shown.AsSpan(i, n), fontSize, false);
            if (x < acc + w / 2) return i;
            acc += w;
            i += n;
        }
        return end;
    }

    private float currentWidth => Inner(gameObject.worldRect).Width;

    private int LineStartOf(int index)
    {
        var l = Lines(currentWidth);
        return l[LineOf(index, l)].start;
    }

    private int LineEndOf(int index)
    {
        var l = Lines(currentWidth);
        return l[LineOf(index, l)].end;
    }

    // Page Up and Page Down move by the lines in view, less one kept for context.
    private int PageLines()
    {
        float lh = TextMetrics.measurer.LineHeight(fontSize);
        float view = Inner(gameObject.worldRect).Height;
        return lh > 0 ? Math.Max(1, (int)MathF.Floor(view / lh) - 1) : 1;
    }

    private int VerticalMove(int dir)
    {
        var l = Lines(currentWidth);
        int li = LineOf(caret, l);
        int target = li + dir;
        if (target < 0) return 0;
        if (target >= l.Count) return _text.Length;
        return IndexAtX(XOf(caret, l[li]), l[target]);
    }

    /// <summary>The text index nearest a screen point.</summary>
    public int IndexAtPoint(Vector2 p)
    {
        var inner = Inner(gameObject.worldRect);
        var l = Lines(inner.Width);
        float lh = TextMetrics.measurer.LineHeight(fontSize);
        int li;
        if (multiLine)
        {
            float fromTop = inner.YMax + scrollY - p.Y;
            li = Math.Clamp((int)MathF.Floor(fromTop / lh), 0, l.Count - 1);
        }
        else li = 0;
        return IndexAtX(p.X - inner.X + scrollX, l[li]);
    }

    // ---- pointer ----

    public override void OnPointerDown(PointerEvent e)
    {
        base.OnPointerDown(e);
        if (!editing) return;
        int i = IndexAtPoint(e.position);
        dragWord = null;
        if (e.clickCount == 2)
        {
            var (s, en) = WordAt(i);
            SetSelection(s, en);
            dragWord = (s, en);
        }
        else if (e.clickCount >= 3)
        {
            // a triple click takes the paragraph of a multi-line field, the whole text of a single-line one
            if (multiLine && !isPassword)
            {
                int from = i > 0 ? _text.LastIndexOf('\n', i - 1) + 1 : 0;
                int to = _text.IndexOf('\n', i);
                SetSelection(from, to < 0 ? _text.Length : to);
            }
            else SetSelection(0, _text.Length);
        }
        else MoveTo(i, (e.modifiers & KeyModifiers.Shift) != 0);
    }

    // The word a double-click selected: dragging on from it selects whole words.
    private (int start, int end)? dragWord;

    public void OnBeginDrag(PointerEvent e) => OnDrag(e);

    public void OnDrag(PointerEvent e)
    {
        if (!editing) return;
        int i = IndexAtPoint(e.position);
        if (dragWord is var (ws, we))
        {
            var (s, en) = WordAt(i);
            if (i < ws) { anchor = we; caret = s; }
            else { anchor = ws; caret = Math.Max(we, i > we ? en : we); }
        }
        else caret = i;
        ResetBlink();
    }

    public void OnEndDrag(PointerEvent e) { }

    private static float MaxScrollY(int lineCount, float lineHeight, float viewHeight) =>
        MathF.Max(0, lineCount * lineHeight - viewHeight);

    /// <summary>The wheel scrolls a multi-line field's text; a field that cannot move hands it on.</summary>
    public void OnScroll(PointerEvent e)
    {
        if (!multiLine)
        {
            e.passOn = true;
            return;
        }
        var inner = Inner(gameObject.worldRect);
        float lh = TextMetrics.measurer.LineHeight(fontSize);
        float max = MaxScrollY(Lines(inner.Width).Count, lh, inner.Height);
        float next = Math.Clamp(scrollY - e.scrollDelta.Y * PointerSettings.wheelStep, 0, max);
        if (next == scrollY)
        {
            e.passOn = true;
            return;
        }
        scrollY = next;
    }

    // ---- drawing ----

    public override void Draw(DrawList list, Rect rect, float alpha)
    {
        var s = Style.current;
        bool on = IsInteractable();
        if (targetGraphic == null)
        {
            list.FillRect(rect, (on ? s.surface : s.disabledFill).MultiplyAlpha(alpha), s.controlCornerRadius);
            var border = editing ? s.primary : on && isHovered ? s.borderHover : s.border;
            list.StrokeRect(rect, border.MultiplyAlpha(alpha), editing ? 2 : 1, s.controlCornerRadius);
        }
        else if (editing) list.StrokeRect(rect, s.primary.MultiplyAlpha(alpha), 2, s.controlCornerRadius);

        var inner = Inner(rect);
        var m = TextMetrics.measurer;
        float lh = m.LineHeight(fontSize);
        var l = Lines(inner.Width);
        list.PushClip(rect.Inflate(-1));

        if (_text.Length == 0)
        {
            if (placeholder.Length > 0)
            {
                float top = multiLine ? inner.YMax : inner.Center.Y + lh / 2;
                list.Text(new Rect(inner.X, top - lh, m.MeasureWidth(placeholder, fontSize, false), lh), placeholder, fontSize, false, placeholderColor.MultiplyAlpha(alpha));
            }
        }

        int caretLine = LineOf(caret, l);
        float caretX = editing ? XOf(caret, l[caretLine]) : 0;
        // keep the caret in view
        if (editing)
        {
            if (!multiLine)
            {
                if (caretX - scrollX > inner.Width) scrollX = caretX - inner.Width;
                if (caretX < scrollX) scrollX = caretX;
                float textW = l[0].width;
                scrollX = Math.Clamp(scrollX, 0, MathF.Max(0, textW - inner.Width + s.caretWidth));
            }
            else if (revealCaret)
            {
                float cTop = caretLine * lh;
                if (cTop < scrollY) scrollY = cTop;
                if (cTop + lh > scrollY + inner.Height) scrollY = cTop + lh - inner.Height;
            }
        }
        revealCaret = false;
        if (multiLine) scrollY = Math.Clamp(scrollY, 0, MaxScrollY(l.Count, lh, inner.Height));
        float firstTop = multiLine ? inner.YMax + scrollY : inner.Center.Y + lh / 2;
        var tc = (on ? textColor : s.disabledText).MultiplyAlpha(alpha);

        for (int i = 0; i < l.Count; i++)
        {
            var line = l[i];
            float top = firstTop - i * lh;
            if (top - lh > rect.YMax || top < rect.Y) continue;
            float x0 = inner.X - scrollX;
            if (editing && caret != anchor)
            {
                int a = Math.Max(selectionStart, line.start), b = Math.Min(selectionEnd, line.end);
                if (b > a || (selectionStart <= line.start && selectionEnd > line.end))
                {
                    float sx = XOf(a, line), ex = XOf(b, line);
                    if (selectionEnd > line.end && i < l.Count - 1) ex += m.MeasureWidth(" ", fontSize, false);
                    list.FillRect(new Rect(x0 + sx, top - lh, MathF.Max(1, ex - sx), lh), selectionColor.MultiplyAlpha(alpha));
                }
            }
            foreach (var p in line.pieces)
                list.Text(new Rect(x0 + p.x, top - lh, p.width, lh), p.text, fontSize, false, tc);
        }

        if (editing && on && !readOnly)
        {
            double period = Math.Max(0.1, s.caretBlinkPeriod);
            double phase = (Time.timeAsDouble - caretResetTime) % period;
            bool visible = phase < period / 2;
            // The loop sleeps between frames: wake for the caret's next turn on or off.
            Frames.RequestIn((visible ? period / 2 : period) - phase);
            if (visible)
            {
                float cx = inner.X - scrollX + caretX;
                float top = firstTop - caretLine * lh;
                list.FillRect(new Rect(cx, top - lh, s.caretWidth, lh), caretColor.MultiplyAlpha(alpha));
            }
        }
        list.PopClip();
        base.Draw(list, rect, alpha);
    }
}
