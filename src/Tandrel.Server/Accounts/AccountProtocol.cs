using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Tandrel.Server.Storage;

namespace Tandrel.Server.Accounts;

/// <summary>The account form's wire form: field names, the digest, and the marked Base64 list of records in the answer.</summary>
public static class AccountProtocol
{
    public const string StartMarker = "[[TANDREL-ACCOUNT]]";
    public const string EndMarker = "[[/TANDREL-ACCOUNT]]";

    public const string ActionField = "action";
    public const string DigestField = "digest";

    /// <summary>
    /// Lower-case hex HMAC-SHA256, keyed with the security phrase, of every field except the digest, ordered by
    /// name (ordinal), each written as name "=" value and a line feed.
    /// </summary>
    public static string Digest(string phrase, IEnumerable<KeyValuePair<string, string>> fields)
    {
        var text = new StringBuilder();
        foreach (var (name, value) in fields.Where(f => f.Key != DigestField).OrderBy(f => f.Key, StringComparer.Ordinal))
            text.Append(name).Append('=').Append(value).Append('\n');
        return Convert.ToHexStringLower(HMACSHA256.HashData(Encoding.UTF8.GetBytes(phrase), Encoding.UTF8.GetBytes(text.ToString())));
    }

    /// <summary>The answer body: the markers around Base64 of a JSON array of records (objects of texts).</summary>
    public static string Encode(IEnumerable<IReadOnlyDictionary<string, string>> records)
    {
        var json = JsonOptions.ToBytes(w =>
        {
            w.WriteStartArray();
            foreach (var record in records)
            {
                w.WriteStartObject();
                foreach (var (name, value) in record) w.WriteString(name, value);
                w.WriteEndObject();
            }
            w.WriteEndArray();
        });
        return StartMarker + Convert.ToBase64String(json) + EndMarker;
    }

    /// <summary>Reads an answer body back into its records; null when the markers or the payload are missing or broken.</summary>
    public static List<Dictionary<string, string>>? Decode(string body)
    {
        var start = body.IndexOf(StartMarker, StringComparison.Ordinal);
        if (start < 0) return null;
        start += StartMarker.Length;
        var end = body.IndexOf(EndMarker, start, StringComparison.Ordinal);
        if (end < 0) return null;
        try
        {
            var json = Convert.FromBase64String(body[start..end]);
            return JsonSerializer.Deserialize<List<Dictionary<string, string>>>(json);
        }
        catch (Exception e) when (e is FormatException or JsonException)
        {
            return null;
        }
    }
}
