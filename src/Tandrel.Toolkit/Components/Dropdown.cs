using System.Numerics;

namespace Tandrel.Toolkit;

/// <summary>
/// A choice of one text from a list. Tapping it (or Enter, Space, Alt+Down while focused) opens a scrolling list
/// on the overlay layer, below the control (above when there is no room). In the open list: arrows, Page Up/Down,
/// Home/End move the highlight, Enter picks, Esc closes; a tap picks a row; a tap outside closes it. Typing the
/// first letters of an option jumps to it (in the open list it moves the highlight; when closed it picks it).
/// </summary>
public sealed class Dropdown : Selectable, IPointerClickHandler
{
    /// <summary>One entry of the list.</summary>
    public sealed class OptionData
    {
        public OptionData(string text) => this.text = text;
        public string text;
        public override string ToString() => text;
    }

    private int _value;
    private DropdownList? openList;
    private readonly TypeAhead typeAhead = new();

    public List<OptionData> options = new();

    /// <summary>Fires with the new index when the user (or the <see cref="value"/> setter) changes it.</summary>
    public readonly UiEvent<int> onValueChanged = new();

    /// <summary>If set, the chosen text is written into this label; otherwise the dropdown draws it itself.</summary>
    public Label? captionText;

    /// <summary>Shown when there is no option to show.</summary>
    public string placeholder = "";

    public float fontSize = Style.current.fontSizeBody;
    public Color textColor = Style.current.text;
    public float rowHeight = Style.current.dropdownRowHeight;
    public int maxVisibleRows = (int)Style.current.dropdownMaxRows;

    /// <summary>The chosen index (clamped to the options).</summary>
    public int value
    {
        get => _value;
        set => Set(value, notify: true);
    }

    public void SetValueWithoutNotify(int v) => Set(v, notify: false);

    /// <summary>The text of the chosen option, or "" when there are none.</summary>
    public string selectedText => _value >= 0 && _value < options.Count ? options[_value].text : "";

    public bool isExpanded => openList != null && !openList.destroyed;

    private void Set(int v, bool notify)
    {
        v = options.Count == 0 ? 0 : Math.Clamp(v, 0, options.Count - 1);
        if (v == _value) { RefreshShownValue(); return; }
        _value = v;
        RefreshShownValue();
        if (notify) onValueChanged.Invoke(v);
    }

    /// <summary>Writes the chosen text into <see cref="captionText"/>.</summary>
    public void RefreshShownValue()
    {
        if (captionText != null) captionText.text = options.Count > 0 ? selectedText : placeholder;
    }

    public void ClearOptions()
    {
        options.Clear();
        _value = 0;
        RefreshShownValue();
    }

    public void AddOptions(IEnumerable<string> texts)
    {
        foreach (var t in texts) options.Add(new OptionData(t));
        RefreshShownValue();
    }

    public void AddOptions(IEnumerable<OptionData> items)
    {
        options.AddRange(items);
        RefreshShownValue();
    }

    protected override void Awake()
    {
        base.Awake();
        RefreshShownValue();
    }

    protected internal override void OnCloned()
    {
        base.OnCloned();
        options = options.Select(o => new OptionData(o.text)).ToList();
        openList = null;
    }

    protected override void OnDisable()
    {
        Hide();
        base.OnDisable();
    }

    protected override void OnDestroy() => Hide();

    public override void OnDeselect() => Hide();

    public void OnPointerClick(PointerEvent e)
    {
        if (!IsInteractable()) return;
        if (isExpanded) Hide(); else Show();
    }

    /// <summary>Opens the list (no effect without options or when it cannot take input).</summary>
    public void Show()
    {
        if (isExpanded || options.Count == 0 || !IsInteractable()) return;
        var rt = UiRuntime.Current;
        var layer = rt?.root.overlay ?? gameObject.root;
        var holder = new UiObject("DropdownOverlay", layer);
        holder.Stretch();
        holder.AddComponent<DropdownBlocker>().owner = this;

        var listObj = new UiObject("DropdownList", holder);
        PlaceList(listObj);
        openList = listObj.AddComponent<DropdownList>();
        openList.owner = this;
        openList.highlighted = _value;
        openList.EnsureVisible();
        if (FocusManager.selected != this) FocusManager.Select(this);
    }

    private Rect placedFor;
    private Vector2 placedIn;

    // Under the field, or above it when there is more room there, as wide as the field and inside the screen.
    private void PlaceList(UiObject listObj)
    {
        var r = gameObject.worldRect;
        int rows = Math.Min(options.Count, Math.Max(1, maxVisibleRows));
        float h = rows * rowHeight + 8;
        float below = r.Y, above = Screen.height - r.YMax;
        float y = below >= h || below >= above ? r.Y - h - 2 : r.YMax + 2;
        y = Math.Clamp(y, 0, MathF.Max(0, Screen.height - h));
        listObj.Place(Vector2.Zero, new Vector2(r.Width, h), new Vector2(r.X, y));
        placedFor = r;
        placedIn = new Vector2(Screen.width, Screen.height);
    }

    // An open list follows its field when the window is resized or the field moves.
    protected internal override void LateUpdate()
    {
        if (!isExpanded) return;
        if (gameObject.worldRect != placedFor || placedIn != new Vector2(Screen.width, Screen.height))
            PlaceList(openList!.gameObject);
    }

    /// <summary>Closes the list.</summary>
    public void Hide()
    {
        if (openList == null) return;
        var holder = openList.gameObjectOrNull?.parent;
        openList = null;
        UiObject.Destroy(holder);
    }

    internal void Pick(int index)
    {
        Hide();
        value = index;
    }

    public override bool OnKey(KeyEvent e)
    {
        if (!IsInteractable()) return false;
        if (isExpanded)
        {
            var l = openList!;
            int page = Math.Max(1, maxVisibleRows - 1);
            switch (e.Key)
            {
                case Key.Escape: Hide(); return true;
                case Key.Enter or Key.KeypadEnter or Key.Space when e.Key != Key.Space || !typeAhead.active:
                    Pick(l.highlighted); return true;
                case Key.Up: l.Move(-1); return true;
                case Key.Down: l.Move(+1); return true;
                case Key.PageUp: l.Move(-page); return true;
                case Key.PageDown: l.Move(+page); return true;
                case Key.Home: l.MoveTo(0); return true;
                case Key.End: l.MoveTo(options.Count - 1); return true;
                case Key.Tab: Hide(); return false;
            }
            return !e.Control && !e.Alt;
        }
        switch (e.Key)
        {
            case Key.Enter or Key.KeypadEnter or Key.Space when !e.IsRepeat:
                Show(); return true;
            case Key.Down when e.Alt:
                Show(); return true;
            case Key.Up:
                value = _value - 1; return true;
            case Key.Down:
                value = _value + 1; return true;
        }
        return false;
    }

    public override void OnTextInput(string text)
    {
        if (!IsInteractable() || options.Count == 0) return;
        int match = typeAhead.Type(text, isExpanded ? openList!.highlighted : _value, options.Count, i => options[i].text);
        if (match < 0) return;
        if (isExpanded) openList!.MoveTo(match);
        else value = match;
    }

    /// <summary>
    /// The option starting with <paramref name="prefix"/> (ignoring case) nearest after <paramref name="from"/>;
    /// a repeated single letter steps through the options with that letter. -1 when none matches.
    /// </summary>
    public int FindMatch(string prefix, int from) => TypeAhead.FindMatch(prefix, from, options.Count, i => options[i].text);

    public override void Draw(DrawList list, Rect rect, float alpha)
    {
        var s = Style.current;
        bool on = IsInteractable();
        if (targetGraphic == null)
        {
            list.FillRect(rect, (on ? s.surface : s.disabledFill).MultiplyAlpha(alpha), s.controlCornerRadius);
            var border = isExpanded ? s.primary : on && isHovered ? s.borderHover : s.border;
            list.StrokeRect(rect, border.MultiplyAlpha(alpha), isExpanded ? 2 : 1, s.controlCornerRadius);
        }
        var m = TextMetrics.measurer;
        if (captionText == null)
        {
            string shown = options.Count > 0 ? selectedText : placeholder;
            var c = options.Count > 0 ? (on ? textColor : s.disabledText) : s.placeholder;
            float lh = m.LineHeight(fontSize);
            float maxW = rect.Width - 12 - 32;
            var clipped = Fit(shown, maxW, m);
            list.Text(new Rect(rect.X + 12, rect.Center.Y - lh / 2, m.MeasureWidth(clipped, fontSize, false), lh), clipped, fontSize, false, c.MultiplyAlpha(alpha));
        }
        list.Icon(new Rect(rect.XMax - 32, rect.Y, 28, rect.Height), isExpanded ? "expand_less" : "expand_more", 20, (on ? s.textSecondary : s.disabledText).MultiplyAlpha(alpha));
        base.Draw(list, rect, alpha);
    }

    private string lastFit = "";
    private (string text, float width, float fontSize, float dpiScale, ITextMeasurer? measurer) lastFitKey = ("", -1, 0, 0, null);

    private string Fit(string text, float width, ITextMeasurer m)
    {
        var key = (text, width, fontSize, Screen.dpiScale, m);
        if (key == lastFitKey) return lastFit;
        lastFitKey = key;
        if (m.MeasureWidth(text, fontSize, false) <= width) return lastFit = text;
        int n = text.Length;
        float ew = m.MeasureWidth(TextLayout.Ellipsis, fontSize, false);
        while (n > 0 && m.MeasureWidth(text.AsSpan(0, n), fontSize, false) + ew > width) n--;
        return lastFit = text[..n].TrimEnd() + TextLayout.Ellipsis;
    }
}

/// <summary>The full-screen catcher behind an open dropdown list: a press outside the list closes it.</summary>
internal sealed class DropdownBlocker : Component, IPointerDownHandler, IRaycastTarget, IKeepsFocus
{
    internal Dropdown? owner;
    bool IRaycastTarget.IsRaycastTarget => true;

    public void OnPointerDown(PointerEvent e) => owner?.Hide();
}

/// <summary>The open list of a <see cref="Dropdown"/>: draws the rows and takes taps, the wheel and drags.</summary>
internal sealed class DropdownList : Component, IDrawable, IRaycastTarget, IKeepsFocus, IPointerClickHandler, IScrollHandler, IDragHandler
{
    internal Dropdown owner = null!;
    internal int highlighted;
    private float scroll;

    bool IRaycastTarget.IsRaycastTarget => true;

    private float rowH => owner.rowHeight;
    private float viewH => gameObject.worldRect.Height - 8;
    private float maxScroll => MathF.Max(0, owner.options.Count * rowH - viewH);

    internal void Move(int delta) => MoveTo(highlighted + delta);

    internal void MoveTo(int index)
    {
        highlighted = Math.Clamp(index, 0, Math.Max(0, owner.options.Count - 1));
        EnsureVisible();
    }

    internal void EnsureVisible()
    {
        float top = highlighted * rowH;
        if (top < scroll) scroll = top;
        if (top + rowH > scroll + viewH) scroll = top + rowH - viewH;
        scroll = Math.Clamp(scroll, 0, maxScroll);
    }

    private int RowAt(Vector2 p)
    {
        var r = gameObject.worldRect;
        float fromTop = r.YMax - 4 - p.Y + scroll;
        return (int)MathF.Floor(fromTop / rowH);
    }

    public void OnPointerClick(PointerEvent e)
    {
        int i = RowAt(e.position);
        if (i >= 0 && i < owner.options.Count) owner.Pick(i);
    }

    public void OnScroll(PointerEvent e) => scroll = Math.Clamp(scroll - e.scrollDelta.Y * PointerSettings.wheelStep, 0, maxScroll);
    public void OnBeginDrag(PointerEvent e) { }
    public void OnDrag(PointerEvent e) => scroll = Math.Clamp(scroll + e.delta.Y, 0, maxScroll);
    public void OnEndDrag(PointerEvent e) { }

    protected internal override void Update()
    {
        // follow the mouse like a menu does
        var hov = PointerRouter.hovered;
        if (hov == gameObject && Input.mouseScrollDelta == Vector2.Zero && Input.touchCount == 0)
        {
            int i = RowAt(Input.mousePosition);
            if (i >= 0 && i < owner.options.Count && lastMouse != Input.mousePosition) highlighted = i;
        }
        lastMouse = Input.mousePosition;
    }

    private Vector2 lastMouse;

    public void Draw(DrawList list, Rect rect, float alpha)
    {
        var s = Style.current;
        var m = TextMetrics.measurer;
        list.Shadow(rect.Offset(new Vector2(0, -3)), s.shadow.MultiplyAlpha(alpha), s.controlCornerRadius, 12);
        list.FillRect(rect, s.surface.MultiplyAlpha(alpha), s.controlCornerRadius);
        list.StrokeRect(rect, s.border.MultiplyAlpha(alpha), 1, s.controlCornerRadius);
        var inner = new Rect(rect.X, rect.Y + 4, rect.Width, rect.Height - 8);
        list.PushClip(inner);
        float lh = m.LineHeight(owner.fontSize);
        int first = Math.Max(0, (int)(scroll / rowH));
        for (int i = first; i < owner.options.Count; i++)
        {
            float top = inner.YMax - (i * rowH - scroll);
            if (top - rowH > inner.YMax) continue;
            if (top < inner.Y) break;
            var row = new Rect(inner.X, top - rowH, inner.Width, rowH);
            if (i == highlighted) list.FillRect(row, s.highlightRow.MultiplyAlpha(alpha));
            bool chosen = i == owner.value;
            var text = owner.options[i].text;
            list.Text(new Rect(row.X + 12, row.Center.Y - lh / 2, m.MeasureWidth(text, owner.fontSize, chosen), lh), text, owner.fontSize, chosen, (chosen ? s.primary : s.text).MultiplyAlpha(alpha));
            if (chosen) list.Icon(new Rect(row.XMax - 32, row.Y, 28, row.Height), "check", 18, s.primary.MultiplyAlpha(alpha));
        }
        list.PopClip();
    }
}
