using Tandrel.App.Spine.Messages;
using Tandrel.App.Tests.Spine.PopUps;
using Tandrel.Toolkit;

namespace Tandrel.App.Tests.Spine.Messages;

public sealed class MessageBoxTests : SceneHost
{
    public MessageBoxTests() : base(HostOptions.AppScene) { }

    // One sample per frame: what the box shows and how visible it is.
    private readonly List<(double time, string? message, float state, bool shown, double expires)> samples = new();

    private void Record(double seconds)
    {
        int frames = (int)Math.Ceiling(seconds / ui.frameStep);
        for (int i = 0; i < frames; i++)
        {
            ui.RunFrame();
            samples.Add((Time.timeAsDouble, messageBox.currentMessage, messageBox.state, messageBox.messageObject!.activeInHierarchy, messageBox.t));
        }
    }

    private List<string?> Sequence() =>
        samples.Select(s => s.message).Where((m, i) => i == 0 || m != samples[i - 1].message).ToList();

    private double SecondsShowing(string text) => samples.Count(s => s.message == text) * ui.frameStep;

    [Fact]
    public void A_text_queued_three_times_while_waiting_shows_once_and_again_when_queued_while_on_display()
    {
        MessageBox.DisplayMessage("Server not reachable");
        MessageBox.DisplayMessage("Server not reachable");
        MessageBox.DisplayMessage("Server not reachable");
        Assert.Single(messageBox.waiting);

        Record(1);
        Assert.Equal("Server not reachable", messageBox.currentMessage);
        Assert.Empty(messageBox.waiting);
        MessageBox.DisplayMessage("Server not reachable"); // on display, no longer waiting: queued again
        Record(8);

        // two showings of three seconds, one right after the other, then nothing
        var showings = samples.Where(s => s.message == "Server not reachable").Select(s => s.expires).Distinct().ToList();
        Assert.Equal(2, showings.Count);
        Assert.Equal(3, showings[1] - showings[0], 1);
        Assert.Equal(6, SecondsShowing("Server not reachable"), 1);
        Assert.Null(messageBox.currentMessage);
        Assert.Equal(4, log.Messages(LogLevel.Info).Count(m => m.Contains("Server not reachable")));
    }

    [Fact]
    public void Two_messages_queued_together_show_for_the_display_time_each_without_fading_between()
    {
        MessageBox.DisplayMessage("A");
        MessageBox.DisplayMessage("B");
        Record(8);

        Assert.Equal(new string?[] { "A", "B", null }, Sequence().ToArray());
        Assert.Equal(3, SecondsShowing("A"), 1);
        Assert.Equal(3, SecondsShowing("B"), 1);

        // fully shown from the end of the fade-in until B expires: no dip at the change from A to B
        var firstFull = samples.FindIndex(s => s.state >= 1f);
        var bLast = samples.FindLastIndex(s => s.message == "B");
        Assert.True(firstFull >= 0 && firstFull < 20);
        Assert.All(samples.Skip(firstFull).Take(bLast - firstFull + 1), s => Assert.Equal(1f, s.state));

        // then the box fades out with B's text still on it, and is hidden at 0
        var after = samples.Skip(bLast + 1).ToList();
        Assert.Contains(after, s => s.state is > 0f and < 1f && s.shown);
        Assert.Equal(0f, after[^1].state);
        Assert.False(after[^1].shown);
        Assert.Equal("B", messageBox.label!.text);
    }

    [Fact]
    public void An_empty_text_shows_nothing_but_holds_the_box_for_one_display_time_while_it_fades()
    {
        MessageBox.DisplayMessage("");
        MessageBox.DisplayMessage("Saved");
        Record(1.5);
        Assert.Equal("", messageBox.currentMessage);
        Assert.All(samples, s => Assert.False(s.shown));
        Record(5);
        Assert.Equal(3, SecondsShowing(""), 1);
        Assert.Equal(new string?[] { "", "Saved" }, Sequence().Take(2).ToArray());

        // an empty text after a visible one fades the box out during its time
        samples.Clear();
        MessageBox.DisplayMessage("");
        Record(2);
        Assert.Equal("", messageBox.currentMessage);
        Assert.Equal(0f, samples[^1].state);
        Assert.False(samples[^1].shown);
    }

    [Fact]
    public void An_empty_text_after_a_visible_one_fades_the_box_out_with_the_last_text_never_as_an_empty_toast()
    {
        MessageBox.DisplayMessage("Request saved");
        MessageBox.DisplayMessage("");
        Assert.True(ui.RunUntil(() => messageBox.currentMessage == "", 1000));
        ui.RunFrame();
        Assert.InRange(messageBox.state, 0.01f, 0.99f);
        Assert.True(messageBox.messageObject!.activeInHierarchy);
        Assert.Equal("Request saved", messageBox.label!.text);
        Assert.Contains("Request saved", ui.DrawnTexts());

        // once hidden it stays hidden for the rest of the empty text's time; the next text shows as usual
        Record(1);
        Assert.Equal("", messageBox.currentMessage);
        Assert.False(messageBox.messageObject.activeInHierarchy);
        MessageBox.DisplayMessage("Deleted");
        Record(3);
        Assert.Equal("Deleted", messageBox.label.text);
        Assert.Contains(samples, s => s.message == "Deleted" && s.state == 1f);
    }

    [Fact]
    public void The_toast_is_drawn_with_the_text_at_the_opacity_of_the_fade()
    {
        MessageBox.DisplayMessage("Request saved");
        ui.RunFrames(3);
        var state = messageBox.state;
        Assert.InRange(state, 0.01f, 0.99f);
        var text = ui.lastDrawList.Commands.ToArray().Single(c => c.Kind == DrawCommandKind.Text && c.Text == "Request saved");
        Assert.InRange(text.Color.A, (int)(255 * state) - 2, (int)(255 * state) + 2);

        // above the tab bar, inside the window
        var box = messageBox.messageObject!.worldRect;
        Assert.True(box.Y >= Theme.current.tabBarHeight + 8 && box.YMax < 860 / 2);
        Assert.True(box.X > 0 && box.XMax < 420);
    }
}

public sealed class MessageBoxSettingsTests
{
    [Theory]
    [InlineData(1f, 2f)]
    [InlineData(5f, 10f)]
    [InlineData(2f, 0f)] // no fade at all rather than a box that never shows
    public void Display_time_and_fill_rate_come_from_the_settings(float displayTime, float fillRate)
    {
        using var scene = new SettingsScene(displayTime, fillRate);
        var (ui, box) = (scene.Ui, scene.Box);
        MessageBox.DisplayMessage("Hi");
        ui.RunFrame();
        double shownAt = Time.timeAsDouble;
        ui.RunSeconds(0.25);
        Assert.Equal(fillRate > 0 ? Math.Min(1f, fillRate * 0.25f) : 1f, box.state, 1);

        Assert.True(ui.RunUntil(() => box.currentMessage == null, 2000));
        Assert.Equal(displayTime, Time.timeAsDouble - shownAt, 1);
    }

    private sealed class SettingsScene : SceneHost
    {
        public SettingsScene(float displayTime, float fillRate)
            : base(HostOptions.AppScene with { configure = s => (s.MessageDisplayTime, s.MessageFillRate) = (displayTime, fillRate) }) { }
        public HeadlessBackend Ui => ui;
        public MessageBox Box => messageBox;
    }
}

/// <summary>The app asks for frames only while something changes: a toast fades and expires in a handful of them.</summary>
public sealed class MessageBoxIdleTests : SceneHost
{
    public MessageBoxIdleTests() : base(HostOptions.AppScene) { }

    [Fact]
    public void The_scene_settles_and_a_toast_asks_for_frames_while_it_fades_and_one_when_it_expires()
    {
        // The look-up of the desktop's notification service runs on the pool and asks for a frame when it ends.
        var lookedUp = scene.notifications.desktop!.lookedUp;
        Assert.True(SpinWait.SpinUntil(() => lookedUp.IsCompleted, TimeSpan.FromSeconds(60)));
        for (int i = 0; i < 600 && runtime.secondsUntilNextFrame == 0; i++) ui.RunFrame();
        // The login panel opens with the focus in its e-mail field: only the caret's next turn is asked for.
        Assert.InRange(runtime.secondsUntilNextFrame, 0.001, 0.5);
        FocusManager.Select(null);
        ui.RunSeconds(0.6); // past the turn it asked for
        Assert.Equal(double.PositiveInfinity, runtime.secondsUntilNextFrame);

        MessageBox.DisplayMessage("Saved");
        Assert.Equal(0, runtime.secondsUntilNextFrame);
        for (int i = 0; i < 600 && messageBox.state < 1; i++)
        {
            ui.RunFrame();
            if (messageBox.state < 1) Assert.Equal(0, runtime.secondsUntilNextFrame);
        }
        ui.RunFrames(2);
        // On display, nothing moves until it expires.
        Assert.InRange(runtime.secondsUntilNextFrame, 2.5, messageBox.messageDisplayTime);

        using var stop = new CancellationTokenSource();
        double shownFrom = Time.timeAsDouble, goneAt = -1;
        int framesBefore = Time.frameCount;
        // looked at while the loop sleeps: the time of the frame that hid the box
        ui.whileWaiting = () =>
        {
            if (goneAt < 0 && messageBox.currentMessage == null && messageBox.state <= 0)
            {
                goneAt = Time.timeAsDouble;
                stop.Cancel();
            }
        };
        runtime.Run(stop.Token);

        Assert.InRange(goneAt - shownFrom, 2.5, messageBox.messageDisplayTime + 1);
        // at 60 frames a second the display and the fade would be some 200 frames
        Assert.InRange(Time.frameCount - framesBefore, 2, 40);
    }
}
