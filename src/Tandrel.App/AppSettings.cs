using Tandrel.App.Controls;
using Tandrel.App.Controls.Images;

namespace Tandrel.App;

/// <summary>
/// Every setting of the app's scene and interface layout, with its default. The desktop program binds it from
/// the "App" section of its configuration; tests build it in code.
/// </summary>
public sealed class AppSettings
{
    /// <summary>Minimum travel of a swipe, in logical pixels.</summary>
    public float SwipeDistanceThreshold { get; set; } = 50f;

    /// <summary>
    /// Extra inset inside the safe area on every platform but Android, this desktop build included. Keeps a
    /// slim frame around the app's panels; the top strip stands in for a phone's status bar.
    /// </summary>
    public InsetSetting SafeAreaPadding { get; set; } = new() { Left = 0, Right = 0, Top = 24, Bottom = 0 };

    /// <summary>Extra inset inside the safe area on Android.</summary>
    public InsetSetting SafeAreaPaddingAndroid { get; set; } = new();

    /// <summary>
    /// Web address of the password-reset page opened by "Forgot password?". Empty: the reset page of the
    /// server the app talks to (the embedded server's when no server address is configured).
    /// </summary>
    public string ForgotPasswordAddress { get; set; } = "";

    public ColorSettings Colors { get; set; } = new();

    /// <summary>The operator's address to which a club writes to ask for a wider reach of its posts.</summary>
    public string OperatorEmail { get; set; } = "operator@tandrel.localhost";

    /// <summary>Web page (http:, https:) or mailto: link that "Contact Us" on the account tabs opens; when empty the row says none is set.</summary>
    public string ContactAddress { get; set; } = "mailto:support@tandrel.localhost";

    /// <summary>Seconds each message of the message box stays on screen.</summary>
    public float MessageDisplayTime { get; set; } = 3f;

    /// <summary>How fast the message box fades in and out: visibility change per second.</summary>
    public float MessageFillRate { get; set; } = 4f;

    /// <summary>Program that opens mail, text-message and web links; empty for the desktop's own (xdg-open, open, the Windows shell).</summary>
    public string LinkOpener { get; set; } = "";

    /// <summary>Seconds to wait for the link program to report failure before taking the link as opened.</summary>
    public float LinkOpenerSettleSeconds { get; set; } = 5f;

    /// <summary>Slide speed of the membership card, in widths of the golfer area per second.</summary>
    public float MembershipChangeRate { get; set; } = 4f;

    public LayoutSettings Layout { get; set; } = new();

    /// <summary>Seconds between refits of the shared map to the area of the screen that shows it.</summary>
    public float MapRefreshRate { get; set; } = 0.5f;

    /// <summary>Whether the shared map writes its diagnostic lines to the log.</summary>
    public bool MapDebug { get; set; }

    /// <summary>The picture chooser and the limits of the pictures it accepts.</summary>
    public ImagePickerSettings ImagePicker { get; set; } = new();

    /// <summary>The request form's radius slider, in kilometres.</summary>
    public RequestFormSettings RequestForm { get; set; } = new();

    /// <summary>The new-post notifier and where its notifications go.</summary>
    public NotifierSettings Notifications { get; set; } = new();
}

/// <summary>The new-post notifier's period, and the device's notification service.</summary>
public sealed class NotifierSettings
{
    /// <summary>Seconds from the end of one check for new deals and events to the start of the next.</summary>
    public float RefreshRate { get; set; } = 60f;

    /// <summary>"Desktop": the desktop's notification service, else the in-window banner; "Editor": the message box only.</summary>
    public string Service { get; set; } = "Desktop";

    /// <summary>D-Bus address of the session bus to use; empty for the user's own.</summary>
    public string BusAddress { get; set; } = "";

    /// <summary>Seconds to wait for the notification service to answer at start.</summary>
    public float ConnectTimeoutSeconds { get; set; } = 5f;

    /// <summary>The app name notifications carry.</summary>
    public string AppName { get; set; } = "Tandrel";

    /// <summary>The notifications' icon: a file path or an icon name of the desktop's theme.</summary>
    public string Icon { get; set; } = "";

    /// <summary>Seconds the in-window banner shows each notification.</summary>
    public float BannerSeconds { get; set; } = 5f;
}

/// <summary>The request form's radius slider: its limits, and the radius used where a region gives none.</summary>
public sealed class RequestFormSettings
{
    public float MinRadius { get; set; } = 1;
    public float MaxRadius { get; set; } = 100;
    public float DefaultRadius { get; set; } = 25;
}

/// <summary>Whole-pixel insets from the four edges.</summary>
public sealed class InsetSetting
{
    public int Left { get; set; }
    public int Right { get; set; }
    public int Top { get; set; }
    public int Bottom { get; set; }

    public RectOffset ToRectOffset() => new(Left, Right, Top, Bottom);
}

/// <summary>The app's colours as #rrggbb or #rrggbbaa texts.</summary>
public sealed class ColorSettings
{
    /// <summary>Headers, the selected tab and primary buttons: a deep golf green.</summary>
    public string Primary { get; set; } = "#1E5631";
    /// <summary>Pressed primary controls and the strip outside the safe area.</summary>
    public string PrimaryDark { get; set; } = "#143D22";
    /// <summary>Text and icons on the primary colour.</summary>
    public string OnPrimary { get; set; } = "#FFFFFF";
    /// <summary>Behind the cards.</summary>
    public string Background { get; set; } = "#F1F3F4";
    /// <summary>Cards, the tab bar and input fields.</summary>
    public string Surface { get; set; } = "#FFFFFF";
    public string Text { get; set; } = "#1F2328";
    public string TextSecondary { get; set; } = "#5F6B76";
    public string Placeholder { get; set; } = "#9AA0A6";
    public string Border { get; set; } = "#D5DADF";
    /// <summary>Soft card shadow.</summary>
    public string Shadow { get; set; } = "#0000001C";
    /// <summary>Label and icon of a tab that is not selected.</summary>
    public string TabNormal { get; set; } = "#7B8590";
    /// <summary>Label and icon of the selected tab.</summary>
    public string TabSelected { get; set; } = "#1E5631";
    /// <summary>Fill of the circles on the map (a request's reach).</summary>
    public string MapCircleFill { get; set; } = "#1E563133";
    /// <summary>Outline of the circles on the map.</summary>
    public string MapCircleBorder { get; set; } = "#1E5631";
}

/// <summary>Sizes of the interface, in logical pixels.</summary>
public sealed class LayoutSettings
{
    public float OuterPadding { get; set; } = 16;
    public float Spacing { get; set; } = 8;
    public float HeaderHeight { get; set; } = 56;
    public float TabBarHeight { get; set; } = 62;
    public float CardCornerRadius { get; set; } = 12;
    public float ControlCornerRadius { get; set; } = 8;
    public float ShadowBlur { get; set; } = 10;
    public float FontSizeTitle { get; set; } = 20;
    public float FontSizeBody { get; set; } = 16;
    public float FontSizeCaption { get; set; } = 13;
    public float TabIconSize { get; set; } = 24;
    /// <summary>Widest the tab screens' content column grows; wider windows centre it.</summary>
    public float ContentMaxWidth { get; set; } = 640;
    /// <summary>From this window width on, the tabs are a navigation rail at the left instead of a bar at the bottom.</summary>
    public float NavigationRailFromWidth { get; set; } = 720;
    public float NavigationRailWidth { get; set; } = 88;
    /// <summary>Outline width of the circles on the map.</summary>
    public float MapCircleBorderWidth { get; set; } = 2;
}
