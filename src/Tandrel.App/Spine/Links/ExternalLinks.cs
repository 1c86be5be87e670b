using System.Text;
using Tandrel.App.Platform;
using Tandrel.Toolkit;

namespace Tandrel.App.Spine.Links;

/// <summary>
/// Hands messages to the desktop's mail and text-message programs and web links to the browser. When nothing
/// on the desktop takes a link, the link sheet shows the prepared message so that the user can copy it.
/// </summary>
public static class ExternalLinks
{
    private const string EmailFormat = "mailto:{0}?subject={1}&body={2}";
    private const string SmsFormat = "sms:{0}?body={1}";

    static ExternalLinks() => SceneStatics.Register(() => opener = new DesktopLinkOpener());

    /// <summary>The program that opens links; replaced by the scene's settings.</summary>
    public static ILinkOpener opener { get; set; } = new DesktopLinkOpener();

    /// <summary>
    /// URL-encodes the text from its UTF-8 bytes: letters, digits and "-_.~" stay, every other byte becomes
    /// "%" and two hexadecimal digits, and spaces become "%20" (a plus sign of the text becomes "%2B").
    /// </summary>
    public static string Encode(string? input)
    {
        if (string.IsNullOrEmpty(input)) return "";
        var bytes = Encoding.UTF8.GetBytes(input);
        var sb = new StringBuilder(bytes.Length * 3);
        foreach (var b in bytes)
        {
            if (IsUnreserved(b)) sb.Append((char)b);
            else if (b == (byte)' ') sb.Append('+');
            else sb.Append('%').Append(Hex[b >> 4]).Append(Hex[b & 15]);
        }
        return sb.Replace("+", "%20").ToString();
    }

    private const string Hex = "0123456789ABCDEF";

    private static bool IsUnreserved(byte b) =>
        b is >= (byte)'a' and <= (byte)'z' or >= (byte)'A' and <= (byte)'Z' or >= (byte)'0' and <= (byte)'9'
            or (byte)'-' or (byte)'_' or (byte)'.' or (byte)'~';

    /// <summary>The mailto: link with the address, subject and body encoded.</summary>
    public static string EmailLink(string? address, string? subject, string? body) =>
        string.Format(EmailFormat, Encode(address), Encode(subject), Encode(body));

    /// <summary>The sms: link with the phone number as it is and the body encoded.</summary>
    public static string SmsLink(string? phoneNumber, string? body) =>
        string.Format(SmsFormat, phoneNumber ?? "", Encode(body));

    /// <summary>Opens a new mail to the address with the subject and body in the desktop's mail program.</summary>
    public static void OpenEmail(string? address, string? subject, string? body) =>
        Forget(OpenAsync(new LinkMessage(LinkKind.Email, EmailLink(address, subject, body), address ?? "", subject ?? "", body ?? "")));

    /// <summary>Opens a text message to the phone number in the desktop's messaging program.</summary>
    public static void OpenSMS(string? phoneNumber, string? body) =>
        Forget(OpenAsync(new LinkMessage(LinkKind.TextMessage, SmsLink(phoneNumber, body), phoneNumber ?? "", "", body ?? "")));

    /// <summary>Opens a web page in the browser, or a mailto:/sms: link in its program.</summary>
    public static void OpenURL(string? link) => Forget(OpenAsync(LinkMessage.Parse(link ?? "")));

    /// <summary>
    /// Opens the link with the desktop. True when the desktop took it; otherwise the link sheet shows the
    /// message (or, without a sheet, the message box says what could not be opened) and the result is false.
    /// </summary>
    public static async Task<bool> OpenAsync(LinkMessage message)
    {
        var handled = await opener.OpenAsync(message.link);
        if (handled) return true;
        LinkSheet.ShowMessage(message);
        return false;
    }

    private static async void Forget(Task<bool> task)
    {
        try { await task; }
        catch (Exception ex) { Log.Exception(ex, "Opening a link"); }
    }
}
