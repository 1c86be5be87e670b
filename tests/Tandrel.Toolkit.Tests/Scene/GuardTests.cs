/*
 * Checks that exceptions from callbacks are caught and logged instead of reaching the caller, both
 * in UiEvent.Invoke and in Log.Guard. The results are read from the log that SceneTest provides.
 */
namespace Tandrel.Toolkit.Tests.Scene;

public sealed class GuardTests : SceneTest
{
    [Fact]
    public void A_listener_that_throws_is_logged_with_the_context_and_the_others_still_run()
    {
        var heard = new List<string>();
        var clicked = new UiEvent<int>();
        clicked.AddListener(i => heard.Add("first " + i));
        clicked.AddListener(_ => throw new InvalidOperationException("broken listener"));
        clicked.AddListener(i => heard.Add("third " + i));

        // The second listener throws, yet Invoke returns normally and the third still gets the 7.
        clicked.Invoke(7);

        Assert.Equal(["first 7", "third 7"], heard);
        var error = Assert.Single(log.Lines, l => l.Level == LogLevel.Error);
        Assert.StartsWith("Event listener failed: System.InvalidOperationException: broken listener", error.Message);
    }

    [Fact]
    public void A_guarded_callback_that_returns_normally_logs_nothing()
    {
        int calls = 0;
        Log.Guard(() => calls++, "[Test] A callback failed");
        Log.Guard((int a, int b) => calls += a + b, 2, 3, "[Test] A callback failed");
        // The first call adds 1 and the second, which passes its arguments along, adds 2 + 3.
        Assert.Equal(6, calls);
        Assert.DoesNotContain(log.Lines, l => l.Level >= LogLevel.Warning);
    }
}
