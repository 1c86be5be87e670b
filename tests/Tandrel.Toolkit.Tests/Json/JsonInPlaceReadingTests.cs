/*
 * Checks reading through JsonField values: filling an array from a table of names in one pass, and
 * reusing strings or made objects while a reply is being read. Sharing is tied to the disposable
 * that TryParseUtf8 hands out; ParseForReading passes it on, and the shared reads are done before
 * it is disposed. Trees from JsonReader.Parse have no such scope, and there repeated texts come
 * out as separate strings. Same and NotSame matter here, since equal text alone would not tell
 * sharing from copying.
 */
using System.Text;
using Tandrel.Toolkit.Json;

namespace Tandrel.Toolkit.Tests.Json;

/// <summary>Reading many members of many objects in one walk, and values that repeat across a reply made once.</summary>
public class JsonInPlaceReadingTests
{
    /// <summary>
    /// The order given here is the index of each name: id is 0 and place is 3, and Collect puts a
    /// member's value in the slot of that index.
    /// </summary>
    private static readonly JsonMemberTable Names = new("id", "name", "region", "place");

    /// <summary>
    /// Roots that are not objects are included as well: a look-up by name finds nothing in them,
    /// and Collect has to agree.
    /// </summary>
    public static TheoryData<string> Objects() => new()
    {
        "{\"id\":7,\"name\":\"Kiri\",\"region\":\"Auckland\",\"place\":{\"a\":1}}",
        // another order, members the table does not name, some missing
        "{\"other\":1,\"region\":\"Waikato\",\"id\":\"12\"}",
        // repeated names: the last value
        "{\"id\":1,\"name\":\"first\",\"id\":2,\"name\":\"second\",\"id\":3}",
        // names written with escapes are the same names
        "{\"\\u0069d\":5,\"na\\u006De\":\"escaped\",\"id\":6,\"re\\u0067ion\":\"R\"}",
        // a name that only starts like one of the table's
        "{\"ids\":1,\"nam\":2,\"Region\":3,\"\":4}",
        "{\"id\":null,\"name\":true,\"region\":[1,2],\"place\":false}",
        "{}",
        "[1,2]",
        "\"text\"",
    };

    [Theory]
    [MemberData(nameof(Objects))]
    public void Collect_finds_each_named_member_as_a_look_up_by_name_does(string json)
    {
        var node = JsonReader.Parse(json)!.Field;
        // Stale values are overwritten, missing ones included.
        var values = Enumerable.Repeat(JsonReader.Parse("[99]")!.Field, Names.Count + 1).ToArray();

        node.Collect(Names, values);

        for (int i = 0; i < Names.Count; i++)
        {
            // The look-up by name is the reference. For the ids 1, 2, 3 in one object, both ways
            // have to end on 3.
            var expected = node.Get(Names[i]);
            Assert.Equal(expected.Kind, values[i].Kind);
            Assert.Equal(expected.AsText, values[i].AsText);
        }
        // The array is one longer than the table, and the extra slot still holds its [99], so
        // nothing is written past the last name.
        Assert.Equal(99, values[Names.Count].Item[0].AsInt);
    }

    [Fact]
    public void A_table_numbers_its_names_and_refuses_a_name_given_twice()
    {
        Assert.Equal(2, Names.IndexOf("region"u8));
        Assert.Equal(-1, Names.IndexOf("Region"u8));
        Assert.Equal(-1, Names.IndexOf(""u8));
        Assert.Equal(3, Names.IndexOf("place"));
        Assert.Throws<ArgumentException>(() => new JsonMemberTable("a", "b", "a"));
        // Three slots for four names are refused even for an empty object, so the length matters
        // whether or not members are found.
        Assert.Throws<ArgumentException>(() => JsonReader.Parse("{}")!.Field.Collect(Names, new JsonField[Names.Count - 1]));
    }

    /// <summary>
    /// The fourth entry differs in spelling only: its region writes the l of Auckland as an escape,
    /// and its place has a space before [1,2].
    /// </summary>
    private const string List =
        "[{\"region\":\"Auckland\",\"place\":{\"p\":[1,2]}},{\"region\":\"Auckland\",\"place\":{\"p\":[1,2]}},"
        + "{\"region\":\"Waikato\",\"place\":{\"p\":[1,3]}},{\"region\":\"Auck\\u006Cand\",\"place\":{\"p\": [1,2]}}]";

    /// <summary>
    /// The caller owns release and disposes it when reading is over. A failed parse fails the test
    /// with the parser's error as the message.
    /// </summary>
    private static JsonItem ParseForReading(string json, out IDisposable release)
    {
        Assert.True(JsonReader.TryParseUtf8(Encoding.UTF8.GetBytes(json), out var item, out var error, out var read), error);
        release = read;
        return item;
    }

    [Fact]
    public void Texts_that_repeat_in_a_reply_being_read_are_one_string()
    {
        var list = ParseForReading(List, out var release);
        using (release)
        {
            var regions = list.Select(entry => entry.Field.Get("region"u8).AsSharedText).ToArray();

            Assert.Equal(["Auckland", "Auckland", "Waikato", "Auckland"], regions);
            // Identity is asked of the first two, whose source is spelled alike; the escaped
            // fourth is held to equal text only.
            Assert.Same(regions[0], regions[1]);
            Assert.NotSame(regions[0], regions[2]);
            // Texts that are not numbers or strings read as they always do.
            Assert.Equal("[1,2]", list[0].Field.Get("place"u8).Get("p"u8).AsSharedText);
            Assert.Equal("", list[0].Field.Get("missing"u8).AsSharedText);
        }
    }

    [Fact]
    public void Values_made_from_the_same_json_are_made_once_per_maker_while_the_reply_is_read()
    {
        var made = new List<string>();
        // Each run of describe is recorded in made, so the list shows how often the maker was
        // really called.
        Func<JsonField, string> describe = value => { made.Add(value.AsText); return "d:" + value.AsText; };
        Func<JsonField, string> other = value => "o:" + value.AsText;

        var list = ParseForReading(List, out var release);
        using (release)
        {
            var places = list.Select(entry => entry.Field.Get("place"u8).Shared(describe)).ToArray();
            var others = list.Select(entry => entry.Field.Get("place"u8).Shared(other)).ToArray();

            Assert.Same(places[0], places[1]);
            Assert.Equal("d:{\"p\":[1,3]}", places[2]);
            // The fourth place has the same compact text, but its source has an extra space, so
            // describe ran again and gave an equal, separate string.
            Assert.Equal(places[0], places[3]);
            Assert.NotSame(places[0], places[3]);
            // Another maker makes its own; white space makes another text.
            Assert.Equal("o:{\"p\":[1,2]}", others[0]);
            // Three runs for four entries, because the second took the first one's result.
            Assert.Equal(["{\"p\":[1,2]}", "{\"p\":[1,3]}", "{\"p\":[1,2]}"], made);
        }
    }

    [Fact]
    public void Nothing_is_shared_with_a_later_reply_or_with_a_tree_that_is_kept()
    {
        // This stays referenced after the release, so the later NotSame compares against a string
        // that is still alive.
        string first;
        var list = ParseForReading(List, out var release);
        using (release)
            first = list[0].Field.Get("region"u8).AsSharedText;

        var again = ParseForReading(List, out var releaseAgain);
        using (releaseAgain)
            Assert.NotSame(first, again[0].Field.Get("region"u8).AsSharedText);

        var kept = JsonReader.Parse(List)!;
        var a = kept[0].Field.Get("region"u8).AsSharedText;
        var b = kept[1].Field.Get("region"u8).AsSharedText;
        Assert.Equal(a, b);
        Assert.NotSame(a, b);
    }

    [Fact]
    public void A_reply_read_on_many_threads_at_once_gives_each_its_own_correct_texts()
    {
        // Regions repeat every 7 entries and names do not repeat, so entry 8 must read R1 and N8;
        // a mixed-up text would show.
        var entries = Enumerable.Range(0, 400).Select(i => $"{{\"region\":\"R{i % 7}\",\"name\":\"N{i}\"}}");
        string json = "[" + string.Join(",", entries) + "]";
        Parallel.For(0, 8, _ =>
        {
            for (int round = 0; round < 5; round++)
            {
                // Each round parses and releases its own reply, 40 in all; the threads have only
                // the json string in common.
                var list = ParseForReading(json, out var release);
                using (release)
                {
                    int i = 0;
                    foreach (var entry in list.Field)
                    {
                        Assert.Equal($"R{i % 7}", entry.Get("region"u8).AsSharedText);
                        Assert.Equal($"N{i}", entry.Get("name"u8).AsSharedText);
                        i++;
                    }
                }
            }
        });
    }
}
