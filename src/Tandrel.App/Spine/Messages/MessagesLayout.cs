using System.Numerics;
using Tandrel.App.Layout;
using Tandrel.App.Spine.PopUps;
using Tandrel.Toolkit;

namespace Tandrel.App.Spine.Messages;

/// <summary>Builds the message box (on the messages layer) and the lock screen (on the lock layer).</summary>
public static class MessagesLayout
{
    public const float ToastMaxWidth = 380;

    /// <summary>
    /// The message box: a rounded dark toast near the bottom of the window, above the tab bar, that passes
    /// clicks through. Its object stays shown so the box updates every frame; the toast itself fades.
    /// </summary>
    public static MessageBox BuildMessageBox(UiObject messagesLayer, float displayTime, float fillRate)
    {
        var t = Theme.current;
        var holder = new UiObject("MessageBox", messagesLayer);
        holder.Stretch();
        var safe = PopUpLayout.SafePanel(holder, "SafeArea");

        var box = new UiObject("Toast", safe);
        box.SetAnchors(new Vector2(0.5f, 0), new Vector2(0.5f, 0));
        box.pivot = new Vector2(0.5f, 0);
        // above an area's tab bar
        box.anchoredPosition = new Vector2(0, t.tabBarHeight + t.padding);
        var width = box.AddComponent<ToastWidth>();
        width.margin = t.padding + 8;
        width.maxWidth = ToastMaxWidth;
        Kit.Surface(box, t.toast, t.toastCornerRadius, t.toastShadow).raycastTarget = false;
        var stack = box.AddComponent<VerticalLayoutGroup>();
        stack.padding = new Padding(18, 18, 13, 13);
        box.AddComponent<ContentSizeFitter>().verticalFit = FitMode.PreferredSize;
        var group = box.AddComponent<InputGroup>();
        group.blocksInput = false;
        group.interactable = false;

        var textObject = new UiObject("Text", box);
        var label = textObject.AddComponent<Label>();
        label.color = Color.White;
        label.fontSize = t.fontSizeBody;
        label.wrap = true;
        label.overflow = TextOverflow.Overflow;
        label.alignment = Alignment.Center;
        label.richText = false; // messages may carry server texts; show them as written

        var messageBox = holder.AddComponent<MessageBox>();
        messageBox.messageObject = box;
        messageBox.messageGroup = group;
        messageBox.label = label;
        width.label = label;
        width.stack = stack;
        messageBox.messageDisplayTime = displayTime;
        messageBox.messageFillRate = fillRate;
        box.SetActive(false);
        return messageBox;
    }

    /// <summary>
    /// The lock screen: while locked, a dimmer over the whole window that takes every click, with a spinning
    /// busy indicator on a small card in the middle; the given layers stop taking input.
    /// </summary>
    public static LockScreen BuildLockScreen(UiObject lockLayer, IEnumerable<UiObject> lockedLayers)
    {
        var t = Theme.current;
        var holder = new UiObject("LockScreen", lockLayer);
        holder.Stretch();
        var lockScreen = holder.AddComponent<LockScreen>();

        var dimmer = new UiObject("Dimmer", holder);
        dimmer.Stretch();
        Kit.Paint(dimmer.AddComponent<Image>(), t.lockDimmer).raycastTarget = true;

        var card = new UiObject("BusyCard", dimmer);
        card.Place(new Vector2(0.5f, 0.5f), new Vector2(132, 116));
        Kit.Surface(card, t.surface, t.dialogCornerRadius, t.dialogShadow);

        // a faint track under the turning arc
        var track = new UiObject("Track", card);
        track.Stretch(0, 36, 0, 12);
        var ring = track.AddComponent<Spinner>();
        ring.color = t.primary.WithAlpha(36);
        ring.radius = 22;
        ring.thickness = 5f;
        ring.sweep = 360;
        ring.speed = 0;

        var spinnerObject = new UiObject("Spinner", card);
        spinnerObject.Stretch(0, 36, 0, 12);
        var spinner = spinnerObject.AddComponent<Spinner>();
        spinner.color = t.primary;
        spinner.radius = 22;
        spinner.thickness = 5f;
        spinner.sweep = 280;

        var caption = ScenePieces.Text(card, "Caption", "Please wait", t.fontSizeCaption, color: t.textSecondary, alignment: Alignment.Center).gameObject;
        caption.SetAnchors(Vector2.Zero, new Vector2(1, 0));
        caption.pivot = new Vector2(0.5f, 0);
        caption.offsetMin = new Vector2(8, 14);
        caption.offsetMax = new Vector2(-8, 34);

        foreach (var layer in lockedLayers)
            lockScreen.lockGroups.Add(layer.GetComponent<InputGroup>() ?? layer.AddComponent<InputGroup>());
        lockScreen.lockObjects.Add(dimmer);
        LockScreen.Clear();
        return lockScreen;
    }

    /// <summary>Both, with the message settings given.</summary>
    public static (MessageBox messageBox, LockScreen lockScreen) Build(UiRoot root, float displayTime, float fillRate)
    {
        var messageBox = BuildMessageBox(root["messages"], displayTime, fillRate);
        var locked = new List<UiObject>();
        foreach (var name in new[] { "controllers", "popups", "map", "dialogs", "messages" })
            if (root.TryGetLayer(name, out var layer)) locked.Add(layer);
        return (messageBox, BuildLockScreen(root["lock"], locked));
    }
}

/// <summary>Keeps the toast as wide as its text needs, within the window's margins and a maximum width.</summary>
internal sealed class ToastWidth : Component, ILayoutElement
{
    public float margin = 24;
    public float maxWidth = 380;
    /// <summary>The toast's text, whose width the toast follows.</summary>
    public Label? label;
    /// <summary>The toast's stack, whose padding is added to the text's width.</summary>
    public VerticalLayoutGroup? stack;

    public float PreferredWidth() => -1;

    public float PreferredHeight(float width) => -1;

    protected override void LateUpdate() => Fit();

    protected override void OnEnable() => Fit();

    private void Fit()
    {
        var o = gameObject;
        var parentWidth = o.parentWorldRect.Width;
        var limit = MathF.Max(80, MathF.Min(maxWidth, parentWidth - 2 * margin));
        var inner = stack == null ? 0 : stack.padding.horizontal;
        var wanted = label == null ? limit : label.PreferredWidth() + inner + 2;
        o.sizeDelta = new Vector2(MathF.Min(limit, MathF.Max(120, wanted)), o.sizeDelta.Y);
    }
}
