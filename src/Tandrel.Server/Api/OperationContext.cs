using System.Globalization;
using System.Text.Json;
using Tandrel.Server.Accounts;

namespace Tandrel.Server.Api;

/// <summary>One envelope request: its members, the logged-in user, and typed member readers that refuse bad input with a 400.</summary>
public sealed class OperationContext
{
    internal OperationContext(long requestNumber, string type, string category, JsonElement envelope, AccountUser user,
        IServiceProvider services, LimitOptions limits, CancellationToken aborted)
    {
        Limits = limits;
        RequestNumber = requestNumber;
        Type = type;
        Category = category;
        Envelope = envelope;
        UserId = user.Id;
        UserEmail = user.Email;
        IsOperator = user.IsOperator;
        Services = services;
        Aborted = aborted;
    }

    /// <summary>Server-side request number, used as the log tag "[n]".</summary>
    public long RequestNumber { get; }
    public string Type { get; }
    public string Category { get; }
    public JsonElement Envelope { get; }

    /// <summary>The token's account.</summary>
    public int UserId { get; }
    public string UserEmail { get; }
    public bool IsOperator { get; }

    public IServiceProvider Services { get; }

    /// <summary>The server's bounds of inputs and lists.</summary>
    public LimitOptions Limits { get; }

    /// <summary>The item named by the request, set by <see cref="AccessRule.OwnItem"/>; null for other rules.</summary>
    public OwnedItem? Owned { get; internal set; }

    /// <summary>The owned item of an <see cref="AccessRule.OwnItem"/> operation (a registration fault when the rule is another).</summary>
    public OwnedItem RequireOwned() =>
        Owned ?? throw new InvalidOperationException($"\"{Type}\"/\"{Category}\" must be registered with AccessRule.OwnItem");
    public CancellationToken Aborted { get; }

    public bool Has(string member) => Envelope.TryGetProperty(member, out _);

    public JsonElement Member(string name) =>
        Envelope.TryGetProperty(name, out var value) ? value : throw RequestException.BadRequest($"Missing member \"{name}\"");

    /// <summary>A 32-bit integer member (a JSON number without fraction).</summary>
    public int RequireInt(string name) => ReadInt(Member(name), $"Member \"{name}\"");

    public string RequireString(string name)
    {
        var value = Member(name);
        return value.ValueKind == JsonValueKind.String ? ReadText(value, $"Member \"{name}\"") : throw RequestException.BadRequest($"Member \"{name}\" must be a text");
    }

    /// <summary>
    /// The text of a JSON string element. An escape that is no valid UTF-16 (a lone surrogate such as "\ud800")
    /// cannot become a text, and PostgreSQL cannot store the NUL character ("\u0000"): both are refused with a 400
    /// naming <paramref name="what"/>, on every database engine alike.
    /// </summary>
    public static string ReadText(JsonElement value, string what)
    {
        try
        {
            var text = value.GetString()!;
            return text.Contains('\0') ? throw RequestException.BadRequest($"{what} must not contain the NUL character") : text;
        }
        catch (InvalidOperationException)
        {
            throw RequestException.BadRequest($"{what} is not valid text");
        }
    }

    /// <summary>A text member, trimmed, of at most <paramref name="maxLength"/> characters (the general bound by default).</summary>
    public string RequireText(string name, int? maxLength = null)
    {
        var text = RequireString(name).Trim();
        var max = maxLength ?? Limits.MaxTextLength;
        return text.Length <= max ? text : throw RequestException.BadRequest($"Member \"{name}\" must be at most {max} characters");
    }

    /// <summary>An integer member within <paramref name="min"/> and <paramref name="max"/>.</summary>
    public int RequireInt(string name, int min, int max)
    {
        var value = RequireInt(name);
        return value >= min && value <= max ? value : throw RequestException.BadRequest($"Member \"{name}\" must be from {min} to {max}");
    }

    /// <summary>An array member of at most the general number of entries.</summary>
    public JsonElement RequireArray(string name)
    {
        var value = Member(name);
        if (value.ValueKind != JsonValueKind.Array) throw RequestException.BadRequest($"Member \"{name}\" must be an array");
        return value.GetArrayLength() <= Limits.MaxArrayLength
            ? value
            : throw RequestException.BadRequest($"Member \"{name}\" may have at most {Limits.MaxArrayLength} entries");
    }

    public static int ReadInt(JsonElement value, string what) =>
        value.ValueKind == JsonValueKind.Number && value.TryGetInt32(out var n)
            ? n
            : throw RequestException.BadRequest($"{what} must be a whole number");

    /// <summary>Parses an integer sent as text (profile values), naming <paramref name="what"/> when it is not one.</summary>
    public static int ParseInt(string text, string what) =>
        int.TryParse(text.Trim(), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var n)
            ? n
            : throw RequestException.BadRequest($"{what} must be a whole number");
}
