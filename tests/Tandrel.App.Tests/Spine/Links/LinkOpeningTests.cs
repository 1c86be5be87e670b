/*
 * Tests what happens to an external link from ExternalLinks down to the process that receives it.
 * Each opening test first points the static ExternalLinks.opener at a script from Handler, or at a
 * missing path, then opens a link and checks the file the script wrote, the link sheet and the
 * log. Continuations run on the UI thread, so the test has to drive frames itself: Await does so
 * for methods that return a task, RunUntilOpened for those that return nothing. The remaining
 * tests show the sheet directly and check its copy buttons, its scrolling and the message box used
 * when there is no sheet.
 */
using System.Diagnostics;
using Tandrel.App.Platform;
using Tandrel.App.Spine.Links;
using Tandrel.App.Spine.Messages;
using Tandrel.App.Tests.Spine.PopUps;
using Tandrel.Toolkit;

namespace Tandrel.App.Tests.Spine.Links;

/// <summary>
/// Opens links with a real handler program: a small script standing in for xdg-open that writes each argument
/// it receives to a file and ends with a chosen exit code.
/// </summary>
public sealed class LinkOpeningTests : SceneHost
{
    public LinkOpeningTests() : base(HostOptions.AppScene) { }

    /// <summary>
    /// xunit creates a new instance for each test case, so each case has its own directory and
    /// never reads arguments recorded by another.
    /// </summary>
    private readonly string dir = Directory.CreateTempSubdirectory("tandrel-links-").FullName;

    /// <summary>
    /// The script records its arguments before it sleeps or exits, so they can be read even when it
    /// reports failure or is still running.
    /// </summary>
    private string Handler(int exitCode, double sleepSeconds = 0)
    {
        var script = Path.Combine(dir, "open-link");
        var args = Path.Combine(dir, "args");
        // The first line of the file is the argument count, and each argument follows with a NUL
        // after it. A NUL cannot occur inside an argument, while a newline can, so this keeps
        // multi-line arguments whole. The count is written with >, which starts the file afresh on
        // each run.
        File.WriteAllText(script,
            "#!/bin/sh\n" +
            $"echo \"$#\" > '{args}'\n" +
            $"for a in \"$@\"; do printf '%s\\0' \"$a\" >> '{args}'; done\n" +
            (sleepSeconds > 0 ? $"sleep {sleepSeconds}\n" : "") +
            $"exit {exitCode}\n");
        // Without the execute bit the script could not be started. The call is not supported on
        // Windows.
        if (!OperatingSystem.IsWindows())
            File.SetUnixFileMode(script, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        return script;
    }

    private string[] ArgumentsReceived()
    {
        var text = File.ReadAllText(Path.Combine(dir, "args"));
        var newline = text.IndexOf('\n');
        var count = int.Parse(text[..newline]);
        // Only the first newline separates the count; later ones belong to the arguments. Two
        // arguments give "a\0b\0", which splits into "a", "b" and an empty tail, so the length
        // less one must equal the count and the tail is dropped.
        var args = text[(newline + 1)..].Split('\0');
        Assert.Equal(count, args.Length - 1);
        return args[..^1];
    }

    // Runs frames until the task ends (the handler is a real process, so this waits in real time too).
    private T Await<T>(Task<T> task)
    {
        var clock = Stopwatch.StartNew();
        while (!task.IsCompleted && clock.Elapsed < TimeSpan.FromSeconds(20))
        {
            ui.RunFrame();
            Thread.Sleep(5);
        }
        Assert.True(task.IsCompleted, "the link was not opened in time");
        // One more frame lets anything the finished task has just changed, such as a sheet it
        // showed, be updated and drawn before the asserts.
        ui.RunFrame();
        // The task has ended by now, so reading Result cannot block the UI thread. A failed task
        // throws here and fails the test.
        return task.Result;
    }

    [Fact]
    public void The_link_reaches_the_handler_as_one_argument_and_no_shell_reads_it()
    {
        ExternalLinks.opener = new DesktopLinkOpener(Handler(0));
        var marker = Path.Combine(dir, "pwned");
        // Holds three ways to make a shell run a command: a semicolon, $( ) and backticks. If any
        // shell parsed the link, touch would create the marker file.
        var phone = $"+64 21 555; touch {marker} $(touch {marker}) `touch {marker}`";
        var message = new LinkMessage(LinkKind.TextMessage, ExternalLinks.SmsLink(phone, "See you at 9\nSam"), phone, "", "See you at 9\nSam");

        Assert.True(Await(ExternalLinks.OpenAsync(message)));

        Assert.Equal([ExternalLinks.SmsLink(phone, "See you at 9\nSam")], ArgumentsReceived());
        Assert.False(File.Exists(marker));
        Assert.False(linkSheet.isShown);
    }

    [Theory]
    [InlineData(3)]  // xdg-open: no handler for the scheme
    [InlineData(4)]  // xdg-open: the handler failed
    [InlineData(-1)] // the handler program is missing
    public void When_nothing_takes_a_mail_link_the_sheet_shows_the_message_to_copy(int exitCode)
    {
        // The -1 never becomes an exit code; it selects a path where no program exists, so that
        // starting the handler itself fails.
        var handler = exitCode < 0 ? Path.Combine(dir, "no-such-opener") : Handler(exitCode);
        ExternalLinks.opener = new DesktopLinkOpener(handler);
        // The newline, apostrophe, plus and question mark must all survive being encoded into the
        // link and parsed out again, since the sheet is compared with this exact text.
        var body = "Hi Pat,\nI'd like to join on Saturday. 2+ players?";
        var link = ExternalLinks.EmailLink("pat@golf.example", "Seek A Golfer request", body);

        Assert.False(Await(ExternalLinks.OpenAsync(LinkMessage.Parse(link))));

        Assert.True(linkSheet.isShown);
        Assert.Equal("pat@golf.example", linkSheet.recipientLabel!.text);
        Assert.Equal("Seek A Golfer request", linkSheet.subjectLabel!.text);
        Assert.Equal(body, linkSheet.bodyLabel!.text);
        Assert.True(linkSheet.subjectRow!.activeInHierarchy);
        var drawn = ui.DrawnTexts();
        Assert.Contains("Send this e-mail", drawn);
        Assert.Contains("pat@golf.example", drawn);
    }

    [Fact]
    public void OpenEmail_and_OpenSMS_hand_over_the_built_links()
    {
        ExternalLinks.opener = new DesktopLinkOpener(Handler(0));
        RunUntilOpened(() => ExternalLinks.OpenEmail("club@example.org", "Open day", "Hello club"));
        Assert.Empty(log.Messages(LogLevel.Warning));
        Assert.False(linkSheet.isShown);
        Assert.True(WaitForArguments());
        Assert.Equal(["mailto:club%40example.org?subject=Open%20day&body=Hello%20club"], ArgumentsReceived());

        // Without this, the next WaitForArguments would return at once on the record of the e-mail
        // link.
        File.Delete(Path.Combine(dir, "args"));
        RunUntilOpened(() => ExternalLinks.OpenSMS("+6421000", "Keen"));
        Assert.Empty(log.Messages(LogLevel.Warning));
        Assert.False(linkSheet.isShown);
        Assert.True(WaitForArguments());
        Assert.Equal(["sms:+6421000?body=Keen"], ArgumentsReceived());
    }

    [Fact]
    public void A_fire_and_forget_link_nothing_takes_ends_on_the_sheet()
    {
        ExternalLinks.opener = new DesktopLinkOpener(Handler(3));
        RunUntilOpened(() => ExternalLinks.OpenSMS("+6421000", "Keen"));
        Assert.Contains(log.Messages(LogLevel.Warning), m => m.Contains("ended with code 3"));
        Assert.Equal(["sms:+6421000?body=Keen"], ArgumentsReceived());
        Assert.True(linkSheet.isShown);
        Assert.Equal("+6421000", linkSheet.recipientLabel!.text);
        Assert.Equal("Keen", linkSheet.bodyLabel!.text);
    }

    // OpenEmail, OpenSMS and OpenURL start the opening and return: an async void method whose continuations run
    // on the UI thread, one frame after another, after the handler has ended. The app's frame loop keeps running
    // them; a test must run the frames itself until the opening has finished, or it ends with the opening still
    // queued on a UI thread nobody drives (and xunit, which waits for an async void method started in the test,
    // would wait for it forever). The context below counts the openings started under it and hands their
    // continuations to the UI thread.
    private void RunUntilOpened(Action open)
    {
        var openings = new OpeningsContext(runtime.synchronizationContext);
        var previous = SynchronizationContext.Current;
        // An async void method reports to the context that is current when it starts, so the
        // counting context is installed only around open() and then put back, even if open()
        // throws.
        SynchronizationContext.SetSynchronizationContext(openings);
        try { open(); }
        finally { SynchronizationContext.SetSynchronizationContext(previous); }

        var clock = Stopwatch.StartNew();
        while (openings.running > 0 && clock.Elapsed < TimeSpan.FromSeconds(20))
        {
            ui.RunFrame();
            Thread.Sleep(5);
        }
        Assert.True(openings.running == 0, "the link was not opened in time");
        ui.RunFrame();
    }

    /// <summary>
    /// The runtime calls OperationStarted when an async void method begins and OperationCompleted
    /// when it ends, which makes the count reach zero only when the whole opening, continuations
    /// included, has finished.
    /// </summary>
    private sealed class OpeningsContext(UiSynchronizationContext ui) : SynchronizationContext
    {
        /// <summary>
        /// Changed with Interlocked and read with Volatile, so the count holds whichever thread
        /// reports a start or an end.
        /// </summary>
        private int count;

        /// <summary>The async operations started under this context and not yet completed.</summary>
        public int running => Volatile.Read(ref count);

        public override void OperationStarted() => Interlocked.Increment(ref count);
        public override void OperationCompleted() => Interlocked.Decrement(ref count);
        public override void Post(SendOrPostCallback d, object? state) => ui.Post(d, state);
        public override void Send(SendOrPostCallback d, object? state) => ui.Send(d, state);
        /// <summary>
        /// Returning the same object keeps one shared count; a separate copy would count openings
        /// that RunUntilOpened does not see.
        /// </summary>
        public override SynchronizationContext CreateCopy() => this;
    }

    /// <summary>
    /// Drives frames until the script has finished writing one argument. The file existing is not
    /// enough, because the count line is written first; the NUL shows that the argument is
    /// complete. Returns false after 20 seconds.
    /// </summary>
    private bool WaitForArguments()
    {
        var clock = Stopwatch.StartNew();
        var file = Path.Combine(dir, "args");
        while (clock.Elapsed < TimeSpan.FromSeconds(20))
        {
            ui.RunFrame();
            if (File.Exists(file) && File.ReadAllText(file).Contains('\0')) return true;
            Thread.Sleep(5);
        }
        return false;
    }

    [Fact]
    public void A_handler_still_running_after_the_settle_time_has_taken_the_link()
    {
        // The script would end with code 1 after 3 seconds, but the opener settles after 0.3.
        // Being alive at that point counts as success, so the later failure code does not bring up
        // the sheet.
        ExternalLinks.opener = new DesktopLinkOpener(Handler(1, sleepSeconds: 3), settleSeconds: 0.3);
        Assert.True(Await(ExternalLinks.OpenAsync(LinkMessage.Parse("https://tandrel.example/contact"))));
        Assert.False(linkSheet.isShown);
    }

    [Fact]
    public void A_refused_link_never_starts_the_handler_and_its_text_is_shown_as_written()
    {
        ExternalLinks.opener = new DesktopLinkOpener(Handler(0));
        Assert.False(Await(ExternalLinks.OpenAsync(LinkMessage.Parse("file:///etc/passwd"))));
        // The script creates this file whenever it runs, so its absence shows that the handler was
        // not started.
        Assert.False(File.Exists(Path.Combine(dir, "args")));
        Assert.True(linkSheet.isShown);
        Assert.Equal("file:///etc/passwd", linkSheet.recipientLabel!.text);
        Assert.False(linkSheet.bodyRow!.activeInHierarchy);
    }

    [Theory]
    [InlineData("recipient", "+64 21 <b>555</b>")]
    [InlineData("body", "Hi,\n<color=#ff0000>call</color> me + bring 2 balls")]
    public void The_copy_buttons_put_the_part_on_the_clipboard_exactly(string part, string expected)
    {
        // The part that is not under test gets a plain value, so the markup drawn further down can
        // only come from the part being copied.
        var body = part == "body" ? expected : "Hello";
        var phone = part == "recipient" ? expected : "021";
        linkSheet.Show(LinkMessage.Parse(ExternalLinks.SmsLink(phone, body)));
        ui.RunFrame();
        Assert.False(linkSheet.subjectRow!.activeInHierarchy);
        var row = part == "recipient" ? linkSheet.recipientLabel!.gameObject.parent! : linkSheet.bodyRow!;
        ui.Click(row.Find("Copy")!);
        Assert.Equal(expected, ui.clipboard);
        // The confirmation may still be queued or already on display, depending on the frame, so
        // both places are searched. currentMessage is null when nothing shows.
        Assert.Contains(messageBox.waiting.Append(messageBox.currentMessage), m => m != null && m.EndsWith("copied"));
        // The tags must appear as literal text, not be taken as formatting.
        Assert.Contains(ui.DrawnTexts(), t => t.Contains("<b>") || t.Contains("<color"));

        ui.Click(linkSheet.sheetObject!.FindDeep("Done")!);
        Assert.False(linkSheet.isShown);
    }

    [Theory]
    [InlineData(420, 480, 6)]
    [InlineData(420, 860, 40)]
    public void A_message_taller_than_the_window_keeps_every_part_of_the_sheet_within_reach(float width, float height, int lines)
    {
        ui.SetScreen(width, height);
        ui.RunFrames(2);
        var body = string.Join("\n", Enumerable.Range(1, lines).Select(i => $"Line {i} of the prepared message to the club."));
        linkSheet.Show(LinkMessage.Parse(ExternalLinks.EmailLink("pat@golf.example", "Open day", body)));
        ui.RunFrames(3);
        var screen = new Rect(0, 0, width, height);
        // The part of an object that is left after clipping. An object is fully in view when this
        // is as tall as its worldRect.
        Rect Seen(UiObject o) => Tandrel.App.Tests.Spine.Clipping.VisibleRect(o, screen);

        // the top of the sheet is on screen, and its copy button works
        var title = linkSheet.titleLabel!.gameObject;
        Assert.Equal(title.worldRect.Height, Seen(title).Height, 1);
        var copyRecipient = linkSheet.recipientLabel!.gameObject.parent!.Find("Copy")!;
        Assert.Equal(copyRecipient.worldRect.Height, Seen(copyRecipient).Height, 1);
        ui.Click(copyRecipient);
        Assert.Equal("pat@golf.example", ui.clipboard);

        // the rest scrolls into view: the body's copy button and Done
        var done = linkSheet.sheetObject!.FindDeep("Done")!;
        // The wheel acts on what lies under the pointer, so it is held over the sheet at half the
        // window's height.
        var middle = Seen(title).Center with { Y = height / 2 };
        // Scrolls down a notch at a time until Done is fully visible, allowing 0.05 for rounding.
        // The limit of 40 ends the loop if scrolling has no effect, and the assert after it then
        // fails.
        for (int i = 0; i < 40 && Seen(done).Height < done.worldRect.Height - 0.05f; i++)
        {
            ui.Wheel(-1, middle);
            ui.RunFrames(3);
        }
        Assert.Equal(done.worldRect.Height, Seen(done).Height, 1);
        var copyBody = linkSheet.bodyRow!.Find("Copy")!;
        // The body's copy button may have scrolled off the top on the way to Done, so this goes
        // back up until it is whole again.
        for (int i = 0; i < 40 && Seen(copyBody).Height < copyBody.worldRect.Height - 0.05f; i++)
        {
            ui.Wheel(1, middle);
            ui.RunFrames(3);
        }
        // Taps the visible part at a screen position, as a finger would, so a button that is
        // covered or clipped there would not respond.
        ui.Tap(Seen(copyBody).Center);
        Assert.Equal(body, ui.clipboard);
        ui.Wheel(-40, middle);
        ui.RunFrames(10);
        ui.Tap(Seen(done).Center);
        Assert.False(linkSheet.isShown);
    }

    [Fact]
    public void Without_a_sheet_the_message_box_names_what_could_not_be_opened()
    {
        UiObject.Destroy(linkSheet.gameObject);
        ui.RunFrame();
        // The address is written with %40 and must be named with a plain @; the subject and body
        // are present but empty.
        LinkSheet.ShowMessage(LinkMessage.Parse("mailto:pat%40golf.example?subject=&body="));
        Assert.Contains("No mail program could open the message to pat@golf.example", messageBox.waiting);
    }

    public override void Dispose()
    {
        base.Dispose();
        // A directory that cannot be deleted is left behind rather than failing a test that has
        // already passed.
        try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
    }
}
