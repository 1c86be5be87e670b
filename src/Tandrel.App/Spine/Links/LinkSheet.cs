using Tandrel.App.Spine.Messages;
using Tandrel.Toolkit;

namespace Tandrel.App.Spine.Links;

/// <summary>
/// The in-window sheet that stands in for a mail, messaging or web program the desktop does not have: it
/// shows the prepared message (recipient, subject, body) or the web address with copy buttons, so the user can
/// still send it from any program. Lives on the dialogs layer; Esc and the close button hide it.
/// </summary>
public sealed class LinkSheet : Component
{
    static LinkSheet() => SceneStatics.Register(() => instance = null);

    /// <summary>The scene's link sheet, if it has one.</summary>
    public static LinkSheet? instance { get; private set; }

    /// <summary>The whole sheet with its dimmer; shown while a message is on it.</summary>
    public UiObject? sheetObject;

    public Label? titleLabel;
    public Label? hintLabel;
    public Label? recipientCaption;
    public Label? recipientLabel;
    public Label? subjectLabel;
    public Label? bodyLabel;

    /// <summary>The sheet's scrolling content, which starts at the top for every message.</summary>
    public ScrollList? scroll;

    /// <summary>The subject and body rows; hidden when the link has none.</summary>
    public UiObject? subjectRow;
    public UiObject? bodyRow;

    /// <summary>The message on the sheet, or null while hidden.</summary>
    public LinkMessage? message { get; private set; }

    public bool isShown => sheetObject != null && sheetObject.activeSelf && message != null;

    protected override void Awake()
    {
        instance = this;
        FocusManager.EscapePressed.AddListener(OnEscape);
    }

    protected override void OnDestroy()
    {
        FocusManager.EscapePressed.RemoveListener(OnEscape);
        if (instance == this) instance = null;
    }

    /// <summary>Shows the message on the scene's sheet; without a sheet the message box names the link.</summary>
    public static void ShowMessage(LinkMessage message)
    {
        if (instance != null)
        {
            instance.Show(message);
            return;
        }
        MessageBox.DisplayMessage(message.kind switch
        {
            LinkKind.Email => "No mail program could open the message to " + message.recipient,
            LinkKind.TextMessage => "No messaging program could open the message to " + message.recipient,
            _ => "No browser could open " + message.link,
        });
    }

    /// <summary>Fills the sheet with the message and shows it.</summary>
    public void Show(LinkMessage message)
    {
        this.message = message;
        var (title, hint, caption) = message.kind switch
        {
            LinkKind.Email => ("Send this e-mail", "No mail program on this computer took the message. Copy it into the one you use.", "To"),
            LinkKind.TextMessage => ("Send this text message", "No messaging program on this computer took the message. Copy it into your phone or the program you use.", "To"),
            _ => ("Open this page", "No browser on this computer took the link. Copy the address into your browser.", "Address"),
        };
        if (titleLabel != null) titleLabel.text = title;
        if (hintLabel != null) hintLabel.text = hint;
        if (recipientCaption != null) recipientCaption.text = caption;
        SetPlain(recipientLabel, message.recipient);
        SetPlain(subjectLabel, message.subject);
        SetPlain(bodyLabel, message.body);
        subjectRow?.SetActive(message.kind == LinkKind.Email);
        bodyRow?.SetActive(message.kind != LinkKind.Web);
        sheetObject?.SetActive(true);
        scroll?.ScrollToStart();
        // keys must not keep going to a control under the sheet
        var focused = FocusManager.selectedObject;
        if (focused != null && sheetObject != null && !sheetObject.IsAncestorOf(focused)) FocusManager.Select(null);
    }

    /// <summary>Hides the sheet.</summary>
    public void Hide()
    {
        message = null;
        sheetObject?.SetActive(false);
    }

    public void CopyRecipient() => Copy(message?.recipient, message?.kind == LinkKind.Web ? "Address copied" : "Recipient copied");

    public void CopySubject() => Copy(message?.subject, "Subject copied");

    public void CopyBody() => Copy(message?.body, "Message copied");

    private static void Copy(string? text, string done)
    {
        if (text == null || UiRuntime.Current == null) return;
        Clipboard.text = text;
        MessageBox.DisplayMessage(done);
    }

    private void OnEscape()
    {
        if (isShown && !LockScreen.locked) Hide();
    }

    // Texts from other users are shown as written, never read as mark-up.
    private static void SetPlain(Label? label, string text)
    {
        if (label == null) return;
        label.richText = false;
        label.text = text;
    }
}
