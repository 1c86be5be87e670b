using System.Globalization;
using Tandrel.App.Records;
using Tandrel.Toolkit;

namespace Tandrel.App.Admin;

/// <summary>The confirmation before the posts manager deletes a posting: a question, the posting's id and name.</summary>
public sealed class DeletePostScreen : Component
{
    static DeletePostScreen() => SceneStatics.Register(() => instance = null);

    /// <summary>The single confirmation; set when it is created.</summary>
    public static DeletePostScreen? instance { get; private set; }

    /// <summary>The confirmation panel, shown while open.</summary>
    public UiObject? target;
    public Label? headerLabel, idLabel, nameLabel;
    public PostsManager? postsManager;

    public GolferRequest? request { get; private set; }
    public Event? ev { get; private set; }
    public Deal? deal { get; private set; }

    public bool isOpen => target != null && target.activeSelf;

    protected override void Awake()
    {
        instance = this;
        FocusManager.EscapePressed.AddListener(OnEscape);
        target?.SetActive(false);
    }

    protected override void OnDestroy()
    {
        FocusManager.EscapePressed.RemoveListener(OnEscape);
        if (instance == this) instance = null;
    }

    // Esc cancels, as a click beside the dialog does.
    private void OnEscape()
    {
        if (isOpen) Close();
    }

    public static void Open(GolferRequest request) => instance?.Show("Delete Request?", request.id, request.comment, request, null, null);

    public static void Open(Event ev) => instance?.Show("Delete Event?", ev.id, ev.name, null, ev, null);

    public static void Open(Deal deal) => instance?.Show("Delete Deal?", deal.id, deal.name, null, null, deal);

    private void Show(string header, int id, string name, GolferRequest? r, Event? e, Deal? d)
    {
        (request, ev, deal) = (r, e, d);
        if (headerLabel != null) headerLabel.text = header;
        if (idLabel != null) idLabel.text = id.ToString(CultureInfo.InvariantCulture);
        if (nameLabel != null) nameLabel.text = name;
        target?.SetActive(true);
    }

    /// <summary>Starts the deletion of the remembered posting, then closes.</summary>
    public void ConfirmDelete()
    {
        if (postsManager != null)
        {
            if (request != null) postsManager.Delete(request);
            else if (ev != null) postsManager.Delete(ev);
            else if (deal != null) postsManager.Delete(deal);
        }
        Close();
    }

    /// <summary>Hides the panel and forgets the posting.</summary>
    public void Close()
    {
        target?.SetActive(false);
        (request, ev, deal) = (null, null, null);
    }
}
