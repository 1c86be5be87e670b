/*
 * Compares the two deferred ways of making a gazetteer, InBackground and OnFirstUse, with the
 * ready-built one in the shared fixture. Each test passes a loader delegate and failures.Add, so
 * an exception thrown by the loader lands in a list the test can read. Where loading succeeds,
 * whole JSON replies are compared, so a deferred gazetteer must match the fixture's byte for byte.
 */
using Tandrel.Server.Geography;

namespace Tandrel.Server.Tests.Geography;

/// <summary>A gazetteer indexed on a background thread (at once, or on first use): the caller goes on at once, look-ups wait for the index.</summary>
[Collection(GazetteerCollection.Name)]
public sealed class BackgroundGazetteerTests(GazetteerFixture data)
{
    [Fact]
    public async Task Look_ups_started_before_the_index_is_built_wait_for_it_and_answer_as_one_built_at_once()
    {
        using var gate = new ManualResetEventSlim();
        var failures = new List<Exception>();
        var gazetteer = Gazetteer.InBackground(() =>
        {
            // The limit keeps the loader thread from blocking for ever if gate.Set is never
            // reached.
            gate.Wait(TimeSpan.FromSeconds(30));
            return data.Records;
        }, failures.Add);
        Assert.False(gazetteer.Ready.IsCompleted);

        var reverse = Task.Run(() => gazetteer.ReverseGeocodeJson(-36.8485, 174.7633));
        var complete = Task.Run(() => gazetteer.AutoCompleteJson("Auck"));
        // Gives both look-ups time to run, so that one which did not wait for the index would most
        // likely be finished by the checks below.
        await Task.Delay(100);
        Assert.False(reverse.IsCompleted, "a look-up answered before the places were there");
        Assert.False(complete.IsCompleted);

        gate.Set();
        await gazetteer.Ready.WaitAsync(TimeSpan.FromSeconds(30));

        Assert.Equal(data.Gazetteer.ReverseGeocodeJson(-36.8485, 174.7633), await reverse);
        Assert.Equal(data.Gazetteer.AutoCompleteJson("Auck"), await complete);
        Assert.Equal(data.Gazetteer.Count, gazetteer.Count);
        Assert.Empty(failures);
    }

    [Fact]
    public async Task A_gazetteer_built_on_first_use_reads_nothing_until_a_look_up_asks_and_then_answers_as_one_built_at_once()
    {
        int reads = 0;
        var failures = new List<Exception>();
        var gazetteer = Gazetteer.OnFirstUse(() =>
        {
            // Interlocked, because the loader may run on the thread of a look-up, and two loads at
            // the same moment must still count as two.
            Interlocked.Increment(ref reads);
            return data.Records;
        }, failures.Add);
        await Task.Delay(100);
        Assert.Equal(0, reads);
        Assert.False(gazetteer.Started);

        // Three look-ups compete to be the first use; a single load has to serve them all.
        var answers = await Task.WhenAll(
            Task.Run(() => gazetteer.ReverseGeocodeJson(-36.8485, 174.7633)),
            Task.Run(() => gazetteer.ReverseGeocodeJson(-36.8485, 174.7633)),
            Task.Run(() => gazetteer.AutoCompleteJson("Auck")));

        Assert.True(gazetteer.Started);
        Assert.Equal(1, reads);
        Assert.Equal(data.Gazetteer.ReverseGeocodeJson(-36.8485, 174.7633), answers[0]);
        Assert.Equal(answers[0], answers[1]);
        Assert.Equal(data.Gazetteer.AutoCompleteJson("Auck"), answers[2]);
        Assert.Equal(data.Gazetteer.Count, gazetteer.Count);
        Assert.Empty(failures);
    }

    [Fact]
    public async Task A_gazetteer_that_cannot_be_read_reports_it_and_stays_empty_instead_of_failing_every_look_up()
    {
        var failures = new List<Exception>();
        var gazetteer = Gazetteer.InBackground(() => throw new IOException("gazetteer.tsv: bad line 7"), failures.Add);
        // Ready must complete without throwing although the loader threw, so awaiting it does not
        // reveal a failure; only the callback does.
        await gazetteer.Ready.WaitAsync(TimeSpan.FromSeconds(30));

        var failure = Assert.Single(failures);
        Assert.Contains("bad line 7", failure.Message);
        Assert.Equal(0, gazetteer.Count);
        Assert.Empty(gazetteer.AutoComplete("Auck"));
        Assert.NotEqual(GeoPlaceKind.Locality, gazetteer.ReverseGeocode(-36.8485, 174.7633).Kind);
    }
}
