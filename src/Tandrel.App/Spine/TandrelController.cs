using Tandrel.App.Controls;
using Tandrel.Toolkit;

namespace Tandrel.App.Spine;

/// <summary>
/// One full-screen area of the app (login, registration, welcome, golfer area, club area). Exactly one
/// controller is current at a time; only its <see cref="canvasObject"/> is shown.
/// </summary>
public abstract class TandrelController : Component
{
    static TandrelController() => SceneStatics.Register(() => current = null);

    private static TandrelController? current;

    /// <summary>The controller's whole display; shown only while the controller is current. Set before the component is added.</summary>
    public UiObject? canvasObject;

    /// <summary>
    /// The controller now shown. Writing switches: the old one (if any) is hidden and gets <see cref="OnClose"/>,
    /// then the new one (if any) is shown and gets <see cref="OnOpen"/>. Writing the current one does nothing.
    /// </summary>
    public static TandrelController? currentlyOpen
    {
        get => current;
        set
        {
            if (value == current) return;
            var old = current;
            if (old != null)
            {
                old.canvasObject?.SetActive(false);
                Handlers.Run(old, old.OnClose, nameof(OnClose));
            }
            current = value;
            if (value != null)
            {
                value.canvasObject?.SetActive(true);
                Handlers.Run(value, value.OnOpen, nameof(OnOpen));
            }
        }
    }

    protected override void Awake()
    {
        canvasObject?.SetActive(false);
    }

    protected override void OnDestroy()
    {
        if (current == this) current = null;
    }

    /// <summary>Makes this controller current, then refreshes the safe area with force.</summary>
    public void Open()
    {
        currentlyOpen = this;
        SafeAreaTrimmer.RefreshSafeArea(true);
    }

    /// <summary>Called when the controller becomes current.</summary>
    public virtual void OnOpen() { }

    /// <summary>Called when the controller stops being current.</summary>
    public virtual void OnClose() { }
}
