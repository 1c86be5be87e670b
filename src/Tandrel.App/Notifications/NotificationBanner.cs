using System.Numerics;
using Tandrel.Toolkit;

namespace Tandrel.App.Notifications;

/// <summary>
/// Where notifications show while no desktop notification service answers: a card that slides in under the
/// header for a few seconds, one notification after another. A click on it opens what the notification is about.
/// </summary>
public sealed class NotificationBanner : Component
{
    private readonly record struct Entry(int id, string title, string message);

    /// <summary>The card; moved between <see cref="hiddenY"/> and <see cref="shownY"/>.</summary>
    public UiObject? bannerObject;
    public Label? titleText;
    public Label? messageText;
    public float shownY;
    public float hiddenY;
    /// <summary>Seconds each notification stays.</summary>
    public float displaySeconds = 5f;
    /// <summary>Seconds the card takes to slide in or out.</summary>
    public float slideSeconds = 0.25f;

    /// <summary>The user clicked the banner showing this notification.</summary>
    public Action<int>? clicked;

    private readonly List<Entry> waiting = new();
    private Entry? current;
    private double until;
    private float visibility;

    /// <summary>The notification on display, or null.</summary>
    public int? shownId => current?.id;
    public string? shownTitle => current?.title;
    public string? shownMessage => current?.message;

    /// <summary>The card is (at least partly) on screen.</summary>
    public bool visible => current != null && visibility > 0;

    protected override void Awake() => Apply();

    public void Show(int id, string title, string message)
    {
        waiting.Add(new Entry(id, title, message));
        if (current == null) Next();
        Frames.Request(); // it slides in from the next frame on
    }

    /// <summary>Takes the notification away: from the queue, or off the screen.</summary>
    public void Withdraw(int id)
    {
        waiting.RemoveAll(e => e.id == id);
        if (current?.id == id) until = 0;
    }

    public void WithdrawAll()
    {
        waiting.Clear();
        until = 0;
    }

    public void Click()
    {
        if (current is { } entry && visibility > 0) clicked?.Invoke(entry.id);
    }

    private void Next()
    {
        if (waiting.Count == 0)
        {
            current = null;
            Apply();
            return;
        }
        current = waiting[0];
        waiting.RemoveAt(0);
        until = Time.timeAsDouble + displaySeconds;
        if (titleText != null) titleText.text = current.Value.title;
        if (messageText != null) messageText.text = current.Value.message;
        Apply();
    }

    protected override void Update()
    {
        if (current == null) return;
        float step = slideSeconds <= 0 ? 1 : Time.deltaTime / slideSeconds;
        visibility = Time.timeAsDouble < until ? Math.Min(1, visibility + step) : Math.Max(0, visibility - step);
        if (visibility <= 0 && Time.timeAsDouble >= until) Next();
        else Apply();
        // frames while it slides, and one when its time is up
        if (current == null) return;
        if (Time.timeAsDouble >= until || visibility < 1) Frames.Request();
        else Frames.RequestAt(until);
    }

    private void Apply()
    {
        if (bannerObject == null) return;
        bannerObject.SetActive(current != null);
        var eased = 1 - (1 - visibility) * (1 - visibility);
        bannerObject.anchoredPosition = new Vector2(bannerObject.anchoredPosition.X, hiddenY + (shownY - hiddenY) * eased);
    }
}
