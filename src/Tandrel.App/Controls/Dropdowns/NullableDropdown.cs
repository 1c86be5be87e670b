using System.Numerics;
using Tandrel.Toolkit;

namespace Tandrel.App.Controls.Dropdowns;

/// <summary>
/// The app's dropdown list: a field showing the chosen entry's caption that opens a list of entries above
/// everything else (on the toolkit's overlay layer), fades it in and closes it when an entry is picked or the
/// user taps outside. Unlike the toolkit's dropdown, setting the value always stores it, refreshes the caption
/// and announces it, also when it equals the value held; an owner that shows its own placeholder while nothing
/// is chosen therefore hears of every pick. Keys: Enter, Space or Alt+Down open the list; in the open list
/// Up/Down (Page Up/Down, Home/End) move the highlight, Enter picks, Esc closes, typed letters jump.
/// </summary>
public class NullableDropdown : Selectable, IPointerClickHandler
{
    /// <summary>One entry: a text, a picture, both or neither.</summary>
    public class OptionData
    {
        public OptionData() { }
        public OptionData(string? text) => this.text = text;
        public OptionData(Texture? image) => this.image = image;
        public OptionData(string? text, Texture? image)
        {
            this.text = text;
            this.image = image;
        }

        public string? text { get; set; }
        public Texture? image { get; set; }
    }

    public class OptionDataList
    {
        public List<OptionData> options { get; set; } = new();
    }

    public const float FadeSeconds = 0.15f;

    private static readonly OptionData s_NoOptionData = new();

    private UiObject? m_Template;
    private Label? m_CaptionText;
    private Image? m_CaptionImage;
    private Label? m_ItemText;
    private Image? m_ItemImage;
    private int m_Value;
    private OptionDataList m_Options = new();
    private UiEvent<int> m_OnValueChanged = new();

    private UiObject? m_Dropdown;
    private UiObject? m_Blocker;
    private readonly List<DropdownItem> m_Items = new();
    private TweenRunner<FloatTween> m_AlphaTweenRunner = new();
    private bool validTemplate;
    // the list is fading out after Hide: it takes no more picks, keys or clicks
    private bool closing;
    private int m_Highlighted;
    private readonly TypeAhead typeAhead = new();

    /// <summary>The hidden list template: a panel holding a content area with one item (a toggle) in it.</summary>
    public UiObject? template { get => m_Template; set { m_Template = value; RefreshShownValue(); } }
    public Label? captionText { get => m_CaptionText; set { m_CaptionText = value; RefreshShownValue(); } }
    public Image? captionImage { get => m_CaptionImage; set { m_CaptionImage = value; RefreshShownValue(); } }
    public Label? itemText { get => m_ItemText; set { m_ItemText = value; RefreshShownValue(); } }
    public Image? itemImage { get => m_ItemImage; set { m_ItemImage = value; RefreshShownValue(); } }

    public List<OptionData> options
    {
        get => m_Options.options;
        set { m_Options.options = value ?? new(); RefreshShownValue(); }
    }

    public UiEvent<int> onValueChanged { get => m_OnValueChanged; set => m_OnValueChanged = value ?? new(); }

    /// <summary>The chosen index; writing announces it, also when it does not change.</summary>
    public int value { get => m_Value; set => SetValue(value, true); }

    public bool IsExpanded => m_Dropdown != null;

    /// <summary>The open list, while it exists.</summary>
    public UiObject? dropdownList => m_Dropdown;

    /// <summary>The items of the open list, in entry order.</summary>
    public IReadOnlyList<DropdownItem> items => m_Items;

    /// <summary>
    /// Set by an owner that shows its own placeholder while nothing is chosen: the open list then marks no entry
    /// as chosen (the index it holds after a refill is not the user's choice). A pick is announced all the same.
    /// </summary>
    public bool nothingChosen { get; set; }

    /// <summary>The entry the keyboard and the pointer point at in the open list.</summary>
    public int highlighted => m_Highlighted;

    public void SetValueWithoutNotify(int input) => SetValue(input, false);

    protected void SetValue(int value, bool sendCallback)
    {
        if (options.Count == 0) return;
        m_Value = Math.Clamp(value, 0, options.Count - 1);
        RefreshShownValue();
        if (sendCallback) m_OnValueChanged.Invoke(m_Value);
    }

    protected override void Awake()
    {
        base.Awake();
        m_AlphaTweenRunner = new TweenRunner<FloatTween>();
        m_AlphaTweenRunner.Init(this);
        if (m_CaptionImage != null) m_CaptionImage.enabled = m_CaptionImage.texture != null;
        m_Template?.SetActive(false);
    }

    protected override void OnCloned()
    {
        base.OnCloned();
        m_Options = new OptionDataList { options = new List<OptionData>(m_Options.options) };
        m_OnValueChanged = new UiEvent<int>();
        m_Dropdown = null;
        m_Blocker = null;
        validTemplate = false;
    }

    protected override void Start()
    {
        base.Start();
        RefreshShownValue();
    }

    protected override void OnDisable()
    {
        ImmediateDestroyDropdownList();
        if (m_Blocker != null) DestroyBlocker(m_Blocker);
        m_Blocker = null;
        base.OnDisable();
    }

    protected override void OnDestroy()
    {
        ImmediateDestroyDropdownList();
        if (m_Blocker != null) DestroyBlocker(m_Blocker);
        m_Blocker = null;
    }

    /// <summary>Shows the chosen entry's text and picture in the caption.</summary>
    public void RefreshShownValue()
    {
        var data = s_NoOptionData;
        if (options.Count > 0) data = options[Math.Clamp(m_Value, 0, options.Count - 1)];
        if (m_CaptionText != null) m_CaptionText.text = data.text ?? "";
        if (m_CaptionImage != null)
        {
            m_CaptionImage.texture = data.image;
            m_CaptionImage.enabled = data.image != null;
        }
    }

    public void AddOptions(List<OptionData> entries)
    {
        options.AddRange(entries);
        RefreshShownValue();
    }

    public void AddOptions(List<string> entries)
    {
        foreach (var t in entries) options.Add(new OptionData(t));
        RefreshShownValue();
    }

    public void AddOptions(List<Texture> entries)
    {
        foreach (var t in entries) options.Add(new OptionData(t));
        RefreshShownValue();
    }

    public void ClearOptions()
    {
        options.Clear();
        m_Value = 0;
        RefreshShownValue();
    }

    // ---- input ----

    public virtual void OnPointerClick(PointerEvent eventData)
    {
        if (IsExpanded) Hide(); else Show();
    }

    public virtual void OnSubmit() => Show();

    public virtual void OnCancel() => Hide();

    public override bool OnKey(KeyEvent e)
    {
        if (!IsInteractable()) return false;
        if (closing && e.Key == Key.Escape) return true; // the list is already going
        if (IsExpanded && !closing)
        {
            int count = m_Items.Count;
            switch (e.Key)
            {
                case Key.Escape: OnCancel(); return true;
                // a space typed within a running type-ahead ("New Z…") continues the search instead of picking
                case Key.Enter or Key.KeypadEnter or Key.Space when !e.IsRepeat && (e.Key != Key.Space || !TypingAhead()):
                    PickItem(m_Highlighted); return true;
                case Key.Up: Highlight(m_Highlighted - 1); return true;
                case Key.Down: Highlight(m_Highlighted + 1); return true;
                case Key.PageUp: Highlight(m_Highlighted - 6); return true;
                case Key.PageDown: Highlight(m_Highlighted + 6); return true;
                case Key.Home: Highlight(0); return true;
                case Key.End: Highlight(count - 1); return true;
                case Key.Tab: Hide(); return false;
            }
            return !e.Control && !e.Alt;
        }
        switch (e.Key)
        {
            case Key.Enter or Key.KeypadEnter or Key.Space when !e.IsRepeat: OnSubmit(); return true;
            case Key.Down when e.Alt: OnSubmit(); return true;
        }
        return false;
    }

    private bool TypingAhead() => typeAhead.active;

    public override void OnTextInput(string text)
    {
        if (!IsExpanded || closing || m_Items.Count == 0) return;
        int match = typeAhead.Type(text, m_Highlighted, options.Count, i => options[i].text);
        if (match >= 0) Highlight(match);
    }

    internal void Highlight(int index)
    {
        if (m_Items.Count == 0) return;
        m_Highlighted = Math.Clamp(index, 0, m_Items.Count - 1);
        var scroll = m_Dropdown?.GetComponent<ScrollList>();
        if (scroll != null && !m_Items[m_Highlighted].destroyed) scroll.ScrollIntoView(m_Items[m_Highlighted].gameObject);
    }

    // Picks the entry through its toggle, as a tap does.
    private void PickItem(int index)
    {
        if (index < 0 || index >= m_Items.Count) return;
        var toggle = m_Items[index].toggle;
        if (toggle == null) return;
        toggle.isOn = !toggle.isOn;
    }

    // ---- the template ----

    private void SetupTemplate()
    {
        validTemplate = false;
        if (m_Template == null)
        {
            Log.Error($"The dropdown template is not assigned. The template needs to be assigned and must have a child GameObject with a Toggle component serving as the item. ({gameObject.path})");
            return;
        }
        m_Template.SetActive(true);
        var itemToggle = m_Template.GetComponentInChildren<Toggle>(includeInactive: true);
        validTemplate = true;
        if (itemToggle == null || itemToggle.gameObject == m_Template)
        {
            validTemplate = false;
            Log.Error($"The dropdown template is not valid. The template must have a child GameObject with a Toggle component serving as the item. ({m_Template.path})");
        }
        else if (itemToggle.gameObject.parent == null)
        {
            validTemplate = false;
            Log.Error($"The dropdown template is not valid. The child GameObject with a Toggle component (the item) must have a RectTransform on its parent. ({m_Template.path})");
        }
        else if (m_ItemText != null && !IsOnOrBelow(m_ItemText.gameObject, itemToggle.gameObject))
        {
            validTemplate = false;
            Log.Error($"The dropdown template is not valid. The Item Text must be on the item GameObject or children of it. ({m_Template.path})");
        }
        else if (m_ItemImage != null && !IsOnOrBelow(m_ItemImage.gameObject, itemToggle.gameObject))
        {
            validTemplate = false;
            Log.Error($"The dropdown template is not valid. The Item Image must be on the item GameObject or children of it. ({m_Template.path})");
        }
        if (!validTemplate)
        {
            m_Template.SetActive(false);
            return;
        }
        var itemObject = itemToggle!.gameObject;
        var item = itemObject.GetComponent<DropdownItem>() ?? itemObject.AddComponent<DropdownItem>();
        item.text = m_ItemText;
        item.image = m_ItemImage;
        item.toggle = itemToggle;
        item.rectTransform = itemToggle.gameObject;
        item.owner = this;
        if (m_Template.GetComponent<InputGroup>() == null) m_Template.AddComponent<InputGroup>();
        if (m_Template.GetComponent<DropdownListSurface>() == null) m_Template.AddComponent<DropdownListSurface>();
        m_Template.SetActive(false);
        validTemplate = true;
    }

    private static bool IsOnOrBelow(UiObject o, UiObject ancestor) => o == ancestor || ancestor.IsAncestorOf(o);

    // ---- open and close ----

    /// <summary>Opens the list, unless it is open, the control does not take input or it is not in a scene.</summary>
    public void Show()
    {
        if (!isActiveAndEnabled || !IsInteractable() || m_Dropdown != null) return;

        // The root surface: the overlay of the scene this control belongs to.
        var ancestors = ListPool<UiObject>.Get();
        for (var p = gameObject; p != null; p = p.parent) ancestors.Add(p);
        var runtime = UiRuntime.Current;
        bool inScene = runtime != null && ancestors[^1] == runtime.root.rootObject;
        ListPool<UiObject>.Release(ancestors);
        if (!inScene) return;
        var rootCanvas = runtime!.root.overlay;

        if (!validTemplate)
        {
            SetupTemplate();
            if (!validTemplate) return;
        }

        m_Template!.SetActive(true);
        var templateRect = m_Template.worldRect;
        m_Dropdown = CreateDropdownList(m_Template);
        closing = false;
        m_Dropdown.name = "Dropdown List";
        m_Dropdown.SetParent(rootCanvas);
        m_Dropdown.SetActive(true);
        m_Dropdown.SetAnchors(Vector2.Zero, Vector2.Zero);
        m_Dropdown.pivot = Vector2.Zero;
        m_Dropdown.sizeDelta = templateRect.Size;
        m_Dropdown.anchoredPosition = templateRect.Min;

        var itemTemplate = m_Dropdown.GetComponentInChildren<DropdownItem>(includeInactive: true)!;
        var content = itemTemplate.gameObject.parent!;
        itemTemplate.gameObject.SetActive(true);
        float itemHeight = ItemHeight(itemTemplate.gameObject);

        m_Items.Clear();
        for (int i = 0; i < options.Count; i++)
        {
            var data = options[i];
            var item = AddItem(data, itemTemplate, m_Items);
            item.index = i;
            item.owner = this;
            if (item.toggle == null) continue;
            item.toggle.SetIsOnWithoutNotify(!nothingChosen && i == m_Value);
            var toggle = item.toggle;
            toggle.tabStop = false;
            toggle.onValueChanged.AddListener(_ => OnSelectItem(toggle));
        }
        m_Highlighted = Math.Clamp(m_Value, 0, Math.Max(0, m_Items.Count - 1));

        // Shrink the list to its entries.
        var stack = content.GetComponent<VerticalLayoutGroup>();
        float padding = stack == null ? 0 : stack.padding.top + stack.padding.bottom;
        float spacing = stack == null ? 0 : stack.spacing * Math.Max(0, m_Items.Count - 1);
        float contentHeight = itemHeight * m_Items.Count + padding + spacing;
        var listSize = m_Dropdown.sizeDelta;
        if (listSize.Y > contentHeight)
        {
            m_Dropdown.sizeDelta = new Vector2(listSize.X, contentHeight);
            m_Dropdown.anchoredPosition += new Vector2(0, listSize.Y - contentHeight);
        }

        // Mirror the list around the control when it would leave the screen.
        var control = gameObject.worldRect;
        var list = new Rect(m_Dropdown.anchoredPosition.X, m_Dropdown.anchoredPosition.Y, m_Dropdown.sizeDelta.X, m_Dropdown.sizeDelta.Y);
        var screen = rootCanvas.worldRect;
        if (list.X < screen.X - 0.5f || list.XMax > screen.XMax + 0.5f)
            list = list with { X = control.X + control.XMax - list.XMax };
        if (list.Y < screen.Y - 0.5f || list.YMax > screen.YMax + 0.5f)
            list = list with { Y = control.Y + control.YMax - list.YMax };
        m_Dropdown.anchoredPosition = list.Min;

        AlphaFadeList(FadeSeconds, 0f, 1f);
        m_Template.SetActive(false);
        itemTemplate.gameObject.SetActive(false);
        m_Blocker = CreateBlocker(rootCanvas);
        m_Blocker.siblingIndex = m_Dropdown.siblingIndex;
        if (FocusManager.selected != this) FocusManager.Select(this);
        shownFor = gameObject.worldRect;
        shownIn = rootCanvas.worldRect;
        var scroll = m_Dropdown.GetComponent<ScrollList>();
        if (scroll != null && m_Items.Count > 0) _ = ScrollToHighlightLater();
    }

    private Rect shownFor, shownIn;

    // The list is placed for where the control was: a resized window or a moved control closes it, as desktop
    // menus do, instead of leaving it over some other part of the screen.
    protected override void LateUpdate()
    {
        if (m_Dropdown == null || closing) return;
        var overlay = UiRuntime.Current?.root.overlay;
        if (gameObject.worldRect != shownFor || (overlay != null && overlay.worldRect != shownIn)) Hide();
    }

    private async Task ScrollToHighlightLater()
    {
        try
        {
            await Frames.Next();
            Highlight(m_Highlighted);
        }
        catch (TaskCanceledException) { }
    }

    private static float ItemHeight(UiObject item)
    {
        var element = item.GetComponent<LayoutElement>();
        if (element != null && element.preferredHeight > 0) return element.preferredHeight;
        return item.worldRect.Height;
    }

    private DropdownItem AddItem(OptionData data, DropdownItem itemTemplate, List<DropdownItem> items)
    {
        var copy = CreateItem(itemTemplate.gameObject);
        copy.SetParent(itemTemplate.gameObject.parent);
        copy.SetActive(true);
        copy.name = "Item " + items.Count + (data.text != null ? ": " + data.text : "");
        var item = copy.GetComponent<DropdownItem>()!;
        item.toggle?.SetIsOnWithoutNotify(false);
        if (item.text != null) item.text.text = data.text ?? "";
        if (item.image != null)
        {
            item.image.texture = data.image;
            item.image.enabled = data.image != null;
        }
        items.Add(item);
        return item;
    }

    // A toggle of the open list changed.
    private void OnSelectItem(Toggle toggle)
    {
        if (!toggle.isOn)
        {
            // a picked entry stays marked; switching it on again comes back here and picks
            toggle.isOn = true;
            return;
        }
        var parent = toggle.gameObject.parent;
        if (parent == null) return;
        int selectedIndex = toggle.gameObject.siblingIndex - 1; // the hidden item template comes first
        if (selectedIndex < 0) return;
        value = selectedIndex;
        Hide();
    }

    /// <summary>Fades the list out and destroys it; gives the focus back to the control.</summary>
    public void Hide()
    {
        if (m_Dropdown != null)
        {
            closing = true;
            // the fading list still catches presses (so they reach nothing below) but picks nothing more
            if (m_Dropdown.GetComponent<InputGroup>() is { } group) group.interactable = false;
            AlphaFadeList(FadeSeconds, 0f);
            if (isActiveAndEnabled) _ = DelayedDestroyDropdownList(FadeSeconds, m_Dropdown);
        }
        if (m_Blocker != null) DestroyBlocker(m_Blocker);
        m_Blocker = null;
        // the control keeps the focus, with its ring when the list was worked with the keyboard
        if (isActiveAndEnabled && IsInteractable()) FocusManager.Select(this, FocusManager.focusFromKeyboard);
    }

    private async Task DelayedDestroyDropdownList(float delay, UiObject list)
    {
        try { await Wait.Seconds(delay); }
        catch (TaskCanceledException) { return; }
        if (m_Dropdown == list) ImmediateDestroyDropdownList();
    }

    private void ImmediateDestroyDropdownList()
    {
        foreach (var item in m_Items)
            if (!item.destroyed) DestroyItem(item.gameObject);
        m_Items.Clear();
        if (m_Dropdown != null) DestroyDropdownList(m_Dropdown);
        m_AlphaTweenRunner.StopTween();
        m_Dropdown = null;
        closing = false;
    }

    // ---- overridable pieces ----

    /// <summary>A full-screen catcher under the list on the root surface: a press on it closes the list.</summary>
    protected virtual UiObject CreateBlocker(UiObject rootCanvas)
    {
        var blocker = new UiObject("Blocker", rootCanvas);
        blocker.Stretch();
        var image = blocker.AddComponent<Image>();
        image.color = Color.Transparent;
        var button = blocker.AddComponent<Button>();
        button.tabStop = false;
        blocker.AddComponent<DropdownListSurface>();
        button.onClick.AddListener(Hide);
        return blocker;
    }

    protected virtual void DestroyBlocker(UiObject blocker) => UiObject.Destroy(blocker);

    protected virtual UiObject CreateDropdownList(UiObject template) => UiObject.Instantiate(template);

    protected virtual void DestroyDropdownList(UiObject dropdownList) => UiObject.Destroy(dropdownList);

    protected virtual UiObject CreateItem(UiObject itemTemplate) => UiObject.Instantiate(itemTemplate);

    protected virtual void DestroyItem(UiObject item) { }

    // ---- fades ----

    private void AlphaFadeList(float duration, float alpha)
    {
        var group = m_Dropdown?.GetComponent<InputGroup>();
        if (group != null) AlphaFadeList(duration, group.alpha, alpha);
    }

    private void AlphaFadeList(float duration, float start, float end)
    {
        if (end.Equals(start)) return;
        var tween = new FloatTween { duration = duration, startValue = start, targetValue = end, ignoreTimeScale = true };
        tween.AddOnChangedCallback(SetAlpha);
        m_AlphaTweenRunner.StartTween(tween);
    }

    private void SetAlpha(float alpha)
    {
        var group = m_Dropdown?.GetComponent<InputGroup>();
        if (group != null) group.alpha = alpha;
    }
}

/// <summary>
/// The component on each item of an open <see cref="NullableDropdown"/> list: its label, picture and toggle.
/// The highlight follows the pointer; a cancel closes the owner's list.
/// </summary>
public sealed class DropdownItem : Component
{
    public Label? text;
    public Image? image;
    public UiObject? rectTransform;
    public Toggle? toggle;
    /// <summary>The background tinted while highlighted (the item's first image by default).</summary>
    public Image? highlight;
    public Color highlightColor = Style.current.highlightRow;

    internal NullableDropdown? owner;
    internal int index = -1;
    private Vector2 lastMouse;

    protected override void Awake()
    {
        highlight ??= gameObject.GetComponent<Image>();
    }

    protected override void Update()
    {
        if (owner == null || index < 0) return;
        var hovered = PointerRouter_hovered();
        if (hovered && Input.mousePosition != lastMouse) OnPointerEnter();
        lastMouse = Input.mousePosition;
        if (highlight != null) highlight.color = owner.highlighted == index ? highlightColor : highlightColor.WithAlpha(0);
    }

    private bool PointerRouter_hovered() => toggle != null && toggle.isHovered;

    /// <summary>The pointer came over the item: it becomes the highlighted entry.</summary>
    public void OnPointerEnter() => owner?.Highlight(index);

    /// <summary>Closes the list of the dropdown that owns the item.</summary>
    public void OnCancel() => owner?.Hide();
}

/// <summary>Presses on an open list or its blocker leave the keyboard focus on the dropdown.</summary>
internal sealed class DropdownListSurface : Component, IKeepsFocus
{
}
