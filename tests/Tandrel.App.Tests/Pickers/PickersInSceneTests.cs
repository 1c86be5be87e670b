/*
 * Checks who gets the input when a picker, a pop-up and the lock screen are stacked in the full
 * app scene. Each test opens the layers in order, sends Escape or other input through ui, and
 * reads the picker's callback to see whether it was answered. A callback list with exactly one
 * element shows that the picker answered once, and an empty one that the input never reached it.
 */
using Tandrel.App.Controls.Pickers;
using Tandrel.App.Records;
using Tandrel.App.Spine.Messages;
using Tandrel.App.Tests.Spine.PopUps;
using Tandrel.Toolkit;

namespace Tandrel.App.Tests.Pickers;

/// <summary>The date and time dialogs in the app's whole scene, above a pop-up and below the lock screen.</summary>
public sealed class PickersInSceneTests : SceneHost
{
    public PickersInSceneTests() : base(HostOptions.AppScene) { }

    [Fact]
    public void The_scene_has_one_picker_and_esc_cancels_a_dialog_over_a_pop_up_without_closing_the_pop_up()
    {
        Assert.Same(scene.controls.dateAndTimePicker, DateAndTimePicker.instance);
        help.OpenScreen();
        ui.RunFrame();
        var outcome = new List<DateTime?>();
        var initial = new DateTime(2025, 11, 2);
        DateAndTimePicker.PickDate(initial, (_, d) => outcome.Add(d));
        ui.RunFrame();

        ui.KeyPress(Key.Escape);
        ui.RunFrame();

        // Cancelling answers with the date the dialog was opened with, not with null.
        Assert.Equal([initial], outcome);
        Assert.Same(help, global::Tandrel.App.Spine.PopUps.PopUpScreen.currentlyOpen);
        // With the dialog gone, the same key now reaches the pop-up and closes it.
        ui.KeyPress(Key.Escape);
        ui.RunFrame();
        Assert.Null(global::Tandrel.App.Spine.PopUps.PopUpScreen.currentlyOpen);
    }

    /// <summary>
    /// Cancelling must call back once with nothing chosen. Both callbacks turn that into "none",
    /// while an error from the image picker would appear as its own text and fail the test.
    /// </summary>
    [Theory]
    [InlineData("country codes")]
    [InlineData("pictures")]
    public void Esc_closes_a_full_window_picker_over_a_pop_up_without_closing_the_pop_up(string which)
    {
        help.OpenScreen();
        ui.RunFrame();
        var answers = new List<string>();
        if (which == "country codes")
            global::Tandrel.App.Controls.Phone.CountryCodePicker.OpenCountryPicker(code => answers.Add(code?.countryCode ?? "none"));
        else
            global::Tandrel.App.Controls.Images.ImagePicker.PickImage((error, picture) => answers.Add(error ?? picture?.Name ?? "none"));
        ui.RunFrames(3);

        ui.KeyPress(Key.Escape);
        ui.RunFrames(3);

        Assert.Equal(["none"], answers);
        Assert.False(scene.controls.countryCodePicker.isOpen);
        Assert.False(global::Tandrel.App.Controls.Images.PictureChooser.instance!.isOpen);
        Assert.Same(help, global::Tandrel.App.Spine.PopUps.PopUpScreen.currentlyOpen);
    }

    [Fact]
    public void While_locked_the_time_dialog_takes_no_input_and_esc_does_not_cancel_it()
    {
        var outcome = new List<TimeOfDay?>();
        DateAndTimePicker.PickTime(new TimeOfDay(8, 0), (_, t) => outcome.Add(t));
        ui.RunFrame();
        var dialog = scene.controls.dateAndTimePicker.timeDialog!;
        LockScreen.AddLock("LogIn");
        ui.RunFrame();

        ui.KeyPress(Key.Escape);
        ui.Click(dialog.gameObject.FindDeep("OK")!);
        // One wheel step over the hour column would move the hour away from 8 if the lock let it
        // through.
        ui.Wheel(+1, at: ui.CentreOf(dialog.hourColumn!.gameObject));

        Assert.Empty(outcome);
        Assert.True(dialog.isOpen);
        Assert.Equal(8, dialog.hour);
        LockScreen.RemoveLock("LogIn");
        ui.RunFrame();
        // Up raises the hour from 8 to 9, so the 9 returned by OK proves that the key arrived
        // after unlocking and that nothing sent during the lock was applied late.
        ui.KeyPress(Key.Up);                    // the keyboard works again without a click
        ui.Click(dialog.gameObject.FindDeep("OK")!);
        Assert.Equal(9, Assert.Single(outcome)!.Hour);
    }
}
