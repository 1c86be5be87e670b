/*
 * Checks the two static functions AccountLoginClient offers for an account answer and request:
 * Decode, which takes a Base64 payload from between two markers and returns its JSON records, and
 * Digest, which turns a phrase and named fields into a hex string. Marked and Base64 build a
 * well-formed body for the reading test, while the failing bodies are written out literally. An
 * unreadable answer is expected as null, not as an empty list or an exception.
 */
using System.Text;
using Tandrel.App.Accounts;

namespace Tandrel.App.Tests.Accounts;

public sealed class AccountAnswerTests
{
    private static string Marked(string payload) =>
        AccountLoginClient.StartMarker + payload + AccountLoginClient.EndMarker;

    private static string Base64(string json) => Convert.ToBase64String(Encoding.UTF8.GetBytes(json));

    [Fact]
    public void Records_between_the_markers_are_read_with_text_around_them()
    {
        // The ä takes two bytes in UTF-8, so decoding with a single-byte encoding would break the
        // address check. The two records share no key, so no common shape may be assumed.
        var body = "<html>notice</html>\n" + Marked(Base64("[{\"success\":\"true\",\"uid\":\"7\",\"user_email\":\"ä@example.org\"},{\"extra\":\"x\"}]")) + "\ntrailer";
        var records = AccountLoginClient.Decode(body);
        Assert.NotNull(records);
        Assert.Equal(2, records.Count);
        Assert.Equal("7", records[0]["uid"]);
        Assert.Equal("ä@example.org", records[0].Text("user_email"));
        Assert.Equal("", records[0].Text("missing"));
        Assert.Equal("x", records[1]["extra"]);
    }

    [Theory]
    [InlineData("ok")]                                   // no markers at all
    [InlineData("[[TANDREL-ACCOUNT]]W3t9XQ==")]           // no end marker
    [InlineData("[[TANDREL-ACCOUNT]]not base64![[/TANDREL-ACCOUNT]]")]
    [InlineData("[[TANDREL-ACCOUNT]]e30=[[/TANDREL-ACCOUNT]]")]   // {} is not a list
    [InlineData("[[TANDREL-ACCOUNT]]WzFd[[/TANDREL-ACCOUNT]]")]   // [1]: an entry that is not a record
    [InlineData("[[TANDREL-ACCOUNT]]W3s=[[/TANDREL-ACCOUNT]]")]   // [{ : broken JSON
    public void An_answer_that_cannot_be_read_gives_no_records(string body)
    {
        Assert.Null(AccountLoginClient.Decode(body));
    }

    [Fact]
    public void The_digest_covers_every_field_but_itself_in_name_order()
    {
        var fields = new Dictionary<string, string> { ["username"] = "a@example.org", ["action"] = "AuthorizeUser", ["password"] = "pw" };
        var digest = AccountLoginClient.Digest("phrase", fields);
        Assert.Matches("^[0-9a-f]{64}$", digest);

        // Reversing the pairs proves that Digest orders them by name itself, and the added digest
        // entry must not change the result.
        var reordered = fields.Reverse().Append(KeyValuePair.Create("digest", "ignored"));
        Assert.Equal(digest, AccountLoginClient.Digest("phrase", reordered));
        Assert.NotEqual(digest, AccountLoginClient.Digest("other phrase", fields));
        Assert.NotEqual(digest, AccountLoginClient.Digest("phrase", new Dictionary<string, string>(fields) { ["password"] = "pw2" }));
    }
}
