using Tandrel.Toolkit;

namespace Tandrel.App.Spine.Messages;

/// <summary>
/// The app's one way of telling the user something: short texts shown one after another in a toast that fades
/// in and out. A text that is already waiting is not queued again. Lives on an object that stays shown, so its
/// <see cref="Update"/> runs every frame; <see cref="messageObject"/> is the box itself.
/// </summary>
public sealed class MessageBox : Component
{
    static MessageBox() => SceneStatics.Register(() => instance = null);

    /// <summary>The single message box of the scene.</summary>
    public static MessageBox? instance { get; private set; }

    /// <summary>The box; shown while <see cref="state"/> is above 0.</summary>
    public UiObject? messageObject;

    /// <summary>The box's opacity follows <see cref="state"/>.</summary>
    public InputGroup? messageGroup;

    /// <summary>The text of the message.</summary>
    public Label? label;

    /// <summary>Seconds each message stays.</summary>
    public float messageDisplayTime = 3f;

    /// <summary>Visibility change per second while fading in or out; 0 or less shows and hides at once.</summary>
    public float messageFillRate = 4f;

    private readonly Queue<string> messageQueue = new();
    private readonly HashSet<string> currentMessages = new(StringComparer.Ordinal);

    /// <summary>The message on display, or null.</summary>
    public string? currentMessage { get; private set; }

    /// <summary>App time at which the message on display expires.</summary>
    public double t { get; private set; }

    /// <summary>Visibility from 0 (hidden) to 1 (fully shown).</summary>
    public float state { get; private set; }

    /// <summary>The texts waiting, in order (not the one on display).</summary>
    public IReadOnlyCollection<string> waiting => messageQueue;

    protected override void Awake()
    {
        instance = this;
        state = 0;
        t = 0;
        currentMessage = null;
        messageQueue.Clear();
        currentMessages.Clear();
        Apply();
    }

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    /// <summary>Writes the text to the log and queues it on the message box.</summary>
    public static void DisplayMessage(string? message)
    {
        message ??= "";
        Log.Info("[Message] " + message);
        if (instance == null)
        {
            Log.Warning("[Message] No message box to show the message.");
            return;
        }
        instance.Message(message);
    }

    /// <summary>Queues the text unless the same text is already waiting.</summary>
    public void Message(string? message)
    {
        message ??= "";
        if (!currentMessages.Add(message)) return;
        messageQueue.Enqueue(message);
        Frames.Request(); // shown by the next frame, also when nothing else asks for one
    }

    protected override void Update() => Step(Time.timeAsDouble, Time.deltaTime);

    /// <summary>One frame of the box at app time <paramref name="now"/>, <paramref name="deltaTime"/> seconds after the last.</summary>
    internal void Step(double now, float deltaTime)
    {
        if (currentMessage != null)
        {
            if (now > t)
            {
                if (messageQueue.Count > 0) ShowNext(now);
                else
                {
                    currentMessage = null;
                    t = 0;
                }
            }
        }
        else if (messageQueue.Count > 0) ShowNext(now);

        float target = string.IsNullOrEmpty(currentMessage) ? 0f : 1f;
        // a fill rate of 0 or less would leave every message invisible: show and hide at once instead
        float step = messageFillRate > 0f ? messageFillRate * Math.Max(0f, deltaTime) : 1f;
        state = target > state ? Math.Min(target, state + step) : Math.Max(target, state - step);
        state = Math.Clamp(state, 0f, 1f);
        Apply();
        // frames while it fades, and one when the text on display expires
        if (state != target || messageQueue.Count > 0) Frames.Request();
        else if (currentMessage != null) Frames.RequestAt(t);
    }

    private void ShowNext(double now)
    {
        var next = messageQueue.Dequeue();
        currentMessages.Remove(next);
        currentMessage = next;
        // An empty text shows nothing: the box fades out with the text it had rather than as an empty toast.
        if (label != null && next.Length > 0) label.text = next;
        t = now + messageDisplayTime;
    }

    private void Apply()
    {
        messageObject?.SetActive(state > 0f);
        if (messageGroup != null) messageGroup.alpha = state;
    }
}
