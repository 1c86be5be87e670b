/*
 * Pins the exact text of mail and text message links, and checks that LinkMessage.Parse recovers
 * the parts that ExternalLinks put in. It also covers which links DesktopLinkOpener accepts, title
 * casing, and the coordinates taken from a LocationFix. The checks compare returned values and
 * need no scene, so the class does not derive from SceneHost.
 */
using System.Globalization;
using Tandrel.App.Platform;
using Tandrel.App.Spine.Links;

namespace Tandrel.App.Tests.Spine.Links;

public sealed class ExternalLinksTests
{
    /// <summary>
    /// Non-ASCII letters are encoded per UTF-8 byte, so é becomes %C3%A9. A literal plus must
    /// become %2B, since some readers decode a bare plus as a space. Null gives the same empty
    /// result as an empty string.
    /// </summary>
    [Theory]
    [InlineData("Hello there", "Hello%20there")]
    [InlineData("1+1", "1%2B1")]
    [InlineData("Line one\nLine two", "Line%20one%0ALine%20two")]
    [InlineData("a\r\nb", "a%0D%0Ab")]
    [InlineData("", "")]
    [InlineData(null, "")]
    [InlineData("Nathalie Gérard", "Nathalie%20G%C3%A9rard")]
    [InlineData("golf@club.nz", "golf%40club.nz")]
    [InlineData("safe-_.~", "safe-_.~")]
    [InlineData("50% off & more?", "50%25%20off%20%26%20more%3F")]
    [InlineData("a=b&c=d#e", "a%3Db%26c%3Dd%23e")]
    public void Encode_writes_spaces_as_percent_20_and_every_other_mark_as_its_code(string? input, string expected) =>
        Assert.Equal(expected, ExternalLinks.Encode(input));

    [Fact]
    public void A_mail_link_encodes_all_three_parts_and_an_empty_subject_gives_nothing_after_subject()
    {
        // Both keys are written even when their value is empty or null, so the shape
        // "?subject=…&body=…" stays constant.
        Assert.Equal("mailto:pro%40club.nz?subject=&body=Hi%20Sam%2C%0ATee%20at%209%2B%3F",
            ExternalLinks.EmailLink("pro@club.nz", "", "Hi Sam,\nTee at 9+?"));
        Assert.Equal("mailto:a%40b.c?subject=Open%20day&body=",
            ExternalLinks.EmailLink("a@b.c", "Open day", null));
    }

    /// <summary>
    /// Only the body is encoded here; the plus and the spaces of the number stay raw, unlike the
    /// address in a mail link.
    /// </summary>
    [Theory]
    [InlineData("+64 21 555 0199", "Still keen?", "sms:+64 21 555 0199?body=Still%20keen%3F")]
    [InlineData("021555", "", "sms:021555?body=")]
    public void A_text_message_link_keeps_the_phone_number_as_it_is(string phone, string body, string expected) =>
        Assert.Equal(expected, ExternalLinks.SmsLink(phone, body));

    /// <summary>
    /// The values contain the link's own separators (&amp;, ?, =) as well as % and +, which would
    /// split or alter the parts if any were left unencoded.
    /// </summary>
    [Theory]
    [InlineData("Sam Brown <sam@example.org>", "Re: Saturday 8:30 & lunch", "Hi Sam,\n\nCount me in: 2+1 players.\n100% keen!")]
    [InlineData("x@y.z", "", "")]
    [InlineData("ø@ü.de", "Ärger?", "€ 20 = 20 €")]
    public void The_parts_of_a_mail_link_read_back_unchanged(string address, string subject, string body)
    {
        var parsed = LinkMessage.Parse(ExternalLinks.EmailLink(address, subject, body));
        Assert.Equal(LinkKind.Email, parsed.kind);
        Assert.Equal((address, subject, body), (parsed.recipient, parsed.subject, parsed.body));

        var sms = LinkMessage.Parse(ExternalLinks.SmsLink("+64 21 555", body));
        Assert.Equal((LinkKind.TextMessage, "+64 21 555", body), (sms.kind, sms.recipient, sms.body));
    }

    /// <summary>
    /// The scheme matches in any letter case, but "sms:" with nothing after it is refused, and so
    /// is a web link containing a line break.
    /// </summary>
    [Theory]
    [InlineData("https://tandrel.example/contact", true)]
    [InlineData("http://localhost:5000/", true)]
    [InlineData("mailto:a%40b.c?subject=&body=", true)]
    [InlineData("SMS:021?body=x", true)]
    [InlineData("sms:", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("--help", false)]
    [InlineData("/usr/bin/xterm", false)]
    [InlineData("https://a.example/\nrm", false)]
    [InlineData("", false)]
    public void Only_mail_text_message_and_web_links_are_handed_to_the_desktop(string link, bool openable) =>
        Assert.Equal(openable, DesktopLinkOpener.IsOpenable(link));

    [Theory]
    [InlineData("GPS error", "GPS Error")]
    [InlineData("invalid password", "Invalid Password")]
    [InlineData("nO cONNECTION to SERVER", "No Connection To SERVER")]
    [InlineData("", "")]
    public void ToTitleCase_capitalises_each_word_and_keeps_words_in_capitals(string text, string expected)
    {
        // Casing follows the current culture, so it is fixed for the check and put back in
        // finally; otherwise a failed assertion would leave it changed for later code on this
        // thread.
        var before = CultureInfo.CurrentCulture;
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("en-NZ");
        try
        {
            Assert.Equal(expected, text.ToTitleCase());
        }
        finally
        {
            CultureInfo.CurrentCulture = before;
        }
    }

    /// <summary>
    /// Compared without tolerance, so a detour through float would fail: -179.999999 would round to
    /// -180.
    /// </summary>
    [Theory]
    [InlineData(-36.8485, 174.7633)]
    [InlineData(0, -179.999999)]
    public void GetLatLng_keeps_latitude_and_longitude_exactly(double latitude, double longitude)
    {
        var point = new LocationFix(latitude, longitude, 25).GetLatLng();
        Assert.Equal(latitude, point.latitude);
        Assert.Equal(longitude, point.longitude);
    }
}
