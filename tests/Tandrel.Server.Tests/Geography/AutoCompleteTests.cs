/*
 * Checks the gazetteer's place suggestions: which come first, how many there are, what matches and
 * how the JSON reply looks. Most tests compare fixed inputs with known towns, while
 * SuggestionsMatchAFullSearch works out the ranking again with a plain pass over all the records
 * and compares the two. The gazetteer and its records come from a fixture shared through the xUnit
 * collection, so the tests only read them.
 */
using System.Text.Json;
using Tandrel.Server.Geography;

namespace Tandrel.Server.Tests.Geography;

[Collection(GazetteerCollection.Name)]
public sealed class AutoCompleteTests(GazetteerFixture data)
{
    private readonly Gazetteer _gazetteer = data.Gazetteer;

    /// <summary>
    /// The rows cover unfinished words, letter case, accents left out, and words that match the
    /// region or country instead of the name. "Paris, United States" must pass over the French
    /// city, because its country does not match.
    /// </summary>
    [Theory]
    [InlineData("Auck", "Auckland, New Zealand")]
    [InlineData("auckland", "Auckland, New Zealand")]
    [InlineData("Zurich", "Zürich, Switzerland")]
    [InlineData("ZÜRICH", "Zürich, Switzerland")]
    [InlineData("sao paulo", "São Paulo, Brazil")]
    [InlineData("Malmo", "Malmö, Skåne, Sweden")]
    [InlineData("new yo", "New York, United States")]
    [InlineData("Auckland, New Zealand", "Auckland, New Zealand")]
    [InlineData("Paris, United States", "Paris, Texas, United States")]
    [InlineData("springfield illinois", "Springfield, Illinois, United States")]
    [InlineData("Lond", "London, United Kingdom")]
    public void BestSuggestionComesFirst(string input, string description)
    {
        var suggestions = _gazetteer.AutoComplete(input);

        Assert.NotEmpty(suggestions);
        Assert.Equal(description, suggestions[0].Description);
    }

    [Theory]
    [InlineData("San")]
    [InlineData("a")]
    [InlineData("Saint")]
    [InlineData("united")]
    public void AtMostEightSuggestions(string input)
    {
        var suggestions = _gazetteer.AutoComplete(input);

        Assert.Equal(Gazetteer.MaxSuggestions, suggestions.Count);
        // No place may be listed twice. The next two checks show that a smaller limit is obeyed,
        // while 50 is cut down to MaxSuggestions.
        Assert.Equal(suggestions.Count, suggestions.Select(s => s.PlaceId).Distinct().Count());
        Assert.Equal(3, _gazetteer.AutoComplete(input, 3).Count);
        Assert.Equal(Gazetteer.MaxSuggestions, _gazetteer.AutoComplete(input, 50).Count);
    }

    // Ranked by hand over the whole gazetteer: every typed word starts a word of the name, region or country;
    // names starting with the text before the first comma first, then names holding all those words, then the
    // rest; larger places first. Covers the posting, scan and intersection paths.
    [Theory]
    [InlineData("san")]
    [InlineData("york")]
    [InlineData("wel")]
    [InlineData("ham")]
    [InlineData("vic")]
    [InlineData("s")]
    [InlineData("s united")]
    [InlineData("a e")]
    [InlineData("new south")]
    [InlineData("port new")]
    [InlineData("united k w")]
    [InlineData("la, mex")]
    [InlineData("ki, korea")]
    public void SuggestionsMatchAFullSearch(string input)
    {
        // For "la, mex" the head is "la", which ranks the names, while the query is both "la" and
        // "mex", which a record must match.
        int comma = input.IndexOf(',');
        string head = TextFolding.Fold(comma < 0 ? input : input[..comma]);
        string[] headWords = TextFolding.Words(head);
        string[] query = TextFolding.Words(TextFolding.Fold(input));
        static bool Starts(IEnumerable<string> words, string q) => words.Any(w => w.StartsWith(q, StringComparison.Ordinal));
        // Lower is better. For "port new", a name beginning with exactly that gets 0, a name such
        // as New Port gets 1 because both words start words of the name, and a Port in New Zealand
        // whose name has no word starting with "new" gets 2. The length checks matter when nothing
        // stands before the comma: any name starts with an empty text, and All is true for an
        // empty list.
        int Tier(GazetteerRecord r)
        {
            string name = TextFolding.Fold(r.Name);
            if (headWords.Length > 0 && name.StartsWith(head, StringComparison.Ordinal)) return 0;
            return headWords.Length > 0 && headWords.All(q => Starts(TextFolding.Words(name), q)) ? 1 : 2;
        }
        // Name, region and country are searched as one set of words, so each typed word may be
        // found in a different one of them.
        bool Matches(GazetteerRecord r)
        {
            var words = TextFolding.Words(TextFolding.Fold($"{r.Name} {r.Region} {r.Country}"));
            return query.All(q => Starts(words, q));
        }
        var expected = data.Records.Where(Matches).Select(r => (Tier: Tier(r), r.Population))
            .OrderBy(x => x.Tier).ThenByDescending(x => x.Population).Take(Gazetteer.MaxSuggestions).ToArray();
        // Leads from a suggestion back to its record, as a place id is "city:" and the record's
        // SourceId. A repeated SourceId would make ToDictionary throw.
        var byId = data.Records.ToDictionary(r => "city:" + r.SourceId);

        var suggestions = _gazetteer.AutoComplete(input);

        // Without this, an input that matches nothing would pass by comparing two empty lists.
        Assert.NotEmpty(expected);
        // Compares tier and population, not ids, so places equal in both may come in either order.
        Assert.Equal(expected, suggestions.Select(s => byId[s.PlaceId]).Select(r => (Tier(r), r.Population)).ToArray());
    }

    [Fact]
    public void EveryTypedWordMustMatch()
    {
        var suggestions = _gazetteer.AutoComplete("port new");

        Assert.NotEmpty(suggestions);
        foreach (var s in suggestions)
        {
            var words = TextFolding.Words(TextFolding.Fold(s.Description));
            Assert.Contains(words, w => w.StartsWith("port", StringComparison.Ordinal));
            Assert.Contains(words, w => w.StartsWith("new", StringComparison.Ordinal));
        }
    }

    /// <summary>
    /// Covers null, blanks, separators without a word, and a word that starts no name. The JSON
    /// form must still be an array, an empty one, and not null.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("   ")]
    [InlineData(" ,, ; ")]
    [InlineData("xqzzyw")]
    public void NothingToMatchGivesNoSuggestions(string? input)
    {
        Assert.Empty(_gazetteer.AutoComplete(input));
        using var doc = JsonDocument.Parse(_gazetteer.AutoCompleteJson(input));
        Assert.Equal(JsonValueKind.Array, doc.RootElement.ValueKind);
        Assert.Equal(0, doc.RootElement.GetArrayLength());
    }

    [Fact]
    public void VeryLongInputIsHandled()
    {
        // The first input is 30,000 characters of a word that matches nothing. In the second, an x
        // follows Auckland after 10,000 spaces, and suggestions are still expected.
        Assert.Empty(_gazetteer.AutoComplete(string.Concat(Enumerable.Repeat("zq ", 10_000))));
        Assert.NotEmpty(_gazetteer.AutoComplete("Auckland" + new string(' ', 10_000) + "x"));
    }

    [Fact]
    public void JsonReplyIsAnArrayOfPlaceObjectsAtTheTowns()
    {
        using var doc = JsonDocument.Parse(_gazetteer.AutoCompleteJson("Auck"));

        var first = doc.RootElement.EnumerateArray().First();
        Assert.Equal("Auckland, New Zealand", first.GetProperty("description").GetString());
        Assert.StartsWith("city:", first.GetProperty("placeId").GetString());
        // Compared without tolerance, so the coordinates must come through exactly as the
        // gazetteer data has them.
        Assert.Equal(-36.8406, first.GetProperty("location").GetProperty("lat").GetDouble());
        Assert.Equal(174.74, first.GetProperty("location").GetProperty("lng").GetDouble());
        Assert.Contains(first.GetProperty("addressComponents").EnumerateArray(),
            c => c.GetProperty("long_name").GetString() == "Auckland"
                 && c.GetProperty("types").EnumerateArray().Any(t => t.GetString() == "locality"));
        // Both forms of the answer must hold the same number of places.
        Assert.Equal(_gazetteer.AutoComplete("Auck").Count, doc.RootElement.GetArrayLength());
    }
}
