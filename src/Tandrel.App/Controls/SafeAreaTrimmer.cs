using System.Numerics;
using Tandrel.Toolkit;

namespace Tandrel.App.Controls;

/// <summary>
/// Fits the app's top-level panels into the screen's safe area minus a padding, and tells listeners when that
/// area changes. There is one trimmer in the interface; its class-wide operations act on it.
/// </summary>
/// <remarks>
/// Besides the orientation check every frame, a change of the reported safe area or of the screen size (a
/// desktop window being resized) also refits, without force.
/// </remarks>
public sealed class SafeAreaTrimmer : Component
{
    static SafeAreaTrimmer() => SceneStatics.Register(ResetStatics);

    private static RectOffset? chosenPadding;
    private readonly HashSet<UiObject> targetSet = new();
    private bool targetsBuilt;
    private bool seenVisible;
    private Rect lastScreenSafeArea;
    private Vector2 lastScreenSize;

    /// <summary>The single trimmer; set when it is created.</summary>
    public static SafeAreaTrimmer? instance { get; private set; }

    /// <summary>Extra inset inside the safe area on Android.</summary>
    public RectOffset m_paddingAndroid;

    /// <summary>Extra inset inside the safe area on every other platform (this desktop build included).</summary>
    public RectOffset m_paddingIOS;

    /// <summary>The panels to fit, as set up by the scene.</summary>
    public List<UiObject> m_targets = new();

    /// <summary>Announced after each refit with the trimmed area and the margins.</summary>
    public readonly UiEvent<Rect, RectOffset> onSafeAreaUpdate = new();

    /// <summary>Orientation at the last check.</summary>
    public ScreenOrientation lastOrientation { get; private set; }

    /// <summary>The last trimmed area (logical pixels, origin bottom-left).</summary>
    public static Rect safeArea { get; private set; }

    /// <summary>Distances from the trimmed area to the screen edges, cut to whole pixels.</summary>
    public static RectOffset margins { get; private set; }

    /// <summary>True when the app runs on Android; chooses which padding is used.</summary>
    public static bool runningOnAndroid => OperatingSystem.IsAndroid();

    /// <summary>
    /// The padding in force. Read: on first use the platform's padding setting is chosen and kept. Write: stores
    /// the padding and refreshes without force.
    /// </summary>
    public static RectOffset padding
    {
        get
        {
            if (chosenPadding == null)
            {
                var t = instance;
                if (t == null) return RectOffset.Zero;
                chosenPadding = runningOnAndroid ? t.m_paddingAndroid : t.m_paddingIOS;
            }
            return chosenPadding.Value;
        }
        set
        {
            chosenPadding = value;
            RefreshSafeArea(false);
        }
    }

    /// <summary>The panels to fit, built from <see cref="m_targets"/> on first use.</summary>
    public static IReadOnlyCollection<UiObject> targets => instance?.Targets ?? (IReadOnlyCollection<UiObject>)Array.Empty<UiObject>();

    private HashSet<UiObject> Targets
    {
        get
        {
            if (!targetsBuilt)
            {
                targetsBuilt = true;
                foreach (var t in m_targets)
                    if (t != null) targetSet.Add(t);
            }
            return targetSet;
        }
    }

    protected override void Awake()
    {
        instance = this;
    }

    protected override void OnEnable()
    {
        if (seenVisible) return;
        seenVisible = true;
        lastOrientation = Screen.orientation;
        NoteScreen();
        Refit(true);
    }

    protected override void Update()
    {
        bool screenChanged = Screen.safeArea != lastScreenSafeArea || new Vector2(Screen.width, Screen.height) != lastScreenSize;
        if (Screen.orientation != lastOrientation || screenChanged)
        {
            lastOrientation = Screen.orientation;
            NoteScreen();
            Refit(false);
        }
    }

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    private void NoteScreen()
    {
        lastScreenSafeArea = Screen.safeArea;
        lastScreenSize = new Vector2(Screen.width, Screen.height);
    }

    /// <summary>Recomputes the area and refits the panels; <paramref name="forceUpdate"/> refits also when nothing changed.</summary>
    public static void RefreshSafeArea(bool forceUpdate) => instance?.Refit(forceUpdate);

    /// <summary>Adds the listener to <see cref="onSafeAreaUpdate"/> and calls it at once with the current values.</summary>
    public static void AddListener(Action<Rect, RectOffset> action)
    {
        var t = instance;
        if (t == null)
        {
            Log.Warning("[SafeAreaTrimmer] AddListener without a trimmer in the scene");
            return;
        }
        t.onSafeAreaUpdate.AddListener(action);
        action(safeArea, margins);
    }

    public static void RemoveListener(Action<Rect, RectOffset> action) => instance?.onSafeAreaUpdate.RemoveListener(action);

    public static void RemoveAllListeners() => instance?.onSafeAreaUpdate.RemoveAllListeners();

    /// <summary>Adds a panel; true when the set changed. A new target is fitted at the next refit.</summary>
    public static bool AddTarget(UiObject target) => instance != null && instance.Targets.Add(target);

    /// <summary>Removes a panel; true when the set changed.</summary>
    public static bool RemoveTarget(UiObject target) => instance != null && instance.Targets.Remove(target);

    private void Refit(bool forceUpdate)
    {
        var s = Screen.safeArea;
        var p = padding;
        var trimmed = Rect.FromMinMax(
            new Vector2(s.XMin + p.left, s.YMin + p.bottom),
            new Vector2(s.XMax - p.right, s.YMax - p.top));

        bool changed = forceUpdate || trimmed != safeArea;
        safeArea = trimmed;
        margins = new RectOffset(
            left: (int)(s.XMin + p.left),
            right: (int)(Screen.width - (s.XMax - p.right)),
            top: (int)(Screen.height - (s.YMax - p.top)),
            bottom: (int)(s.YMin + p.bottom));

        if (!changed) return;

        foreach (var panel in Targets)
        {
            if (panel.destroyed) continue;
            panel.anchorMin = Vector2.Zero;
            panel.anchorMax = Vector2.Zero;
            panel.pivot = Vector2.Zero;
            panel.anchoredPosition = Vector2.Zero;
            var position = panel.ScreenToLocalPoint(trimmed.Min);
            var size = panel.ScreenToLocalVector(trimmed.Size);
            panel.sizeDelta = size;
            panel.anchoredPosition = position;
        }

        onSafeAreaUpdate.Invoke(trimmed, margins);
    }

    private static void ResetStatics()
    {
        instance = null;
        chosenPadding = null;
        safeArea = default;
        margins = default;
    }
}
