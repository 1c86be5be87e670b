namespace Tandrel.App.Spine.Links;

/// <summary>What kind of thing a link hands over to the desktop.</summary>
public enum LinkKind
{
    Email,
    TextMessage,
    Web,
}

/// <summary>
/// A link together with the readable parts it was built from, so that the link sheet can show the message
/// when no program on the desktop takes the link.
/// </summary>
public sealed record LinkMessage(LinkKind kind, string link, string recipient, string subject, string body)
{
    /// <summary>
    /// Reads a link back into its parts: mailto: and sms: links give the recipient and the decoded subject and
    /// body; anything else is a web link whose recipient is the link itself.
    /// </summary>
    public static LinkMessage Parse(string link)
    {
        link ??= "";
        if (TryScheme(link, "mailto:", out var rest))
        {
            var (head, query) = SplitQuery(rest);
            return new LinkMessage(LinkKind.Email, link, Decode(head), QueryValue(query, "subject"), QueryValue(query, "body"));
        }
        if (TryScheme(link, "sms:", out rest))
        {
            var (head, query) = SplitQuery(rest);
            return new LinkMessage(LinkKind.TextMessage, link, Decode(head), "", QueryValue(query, "body"));
        }
        return new LinkMessage(LinkKind.Web, link, link, "", "");
    }

    private static bool TryScheme(string link, string scheme, out string rest)
    {
        if (link.StartsWith(scheme, StringComparison.OrdinalIgnoreCase))
        {
            rest = link[scheme.Length..];
            return true;
        }
        rest = "";
        return false;
    }

    private static (string head, string query) SplitQuery(string rest)
    {
        var q = rest.IndexOf('?');
        return q < 0 ? (rest, "") : (rest[..q], rest[(q + 1)..]);
    }

    private static string QueryValue(string query, string name)
    {
        foreach (var pair in query.Split('&'))
        {
            var eq = pair.IndexOf('=');
            var key = eq < 0 ? pair : pair[..eq];
            if (string.Equals(key, name, StringComparison.OrdinalIgnoreCase))
                return eq < 0 ? "" : Decode(pair[(eq + 1)..]);
        }
        return "";
    }

    private static string Decode(string part)
    {
        try
        {
            return Uri.UnescapeDataString(part);
        }
        catch (UriFormatException)
        {
            return part;
        }
    }
}
