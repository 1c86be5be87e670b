/*
 * Takes two pictures of the filled-in club form, one from the top and one scrolled to the save
 * button. The test gets a host and a user from TestServer and hands them to Render, which sets the
 * user's token instead of going through the login form, waits for the regions and sets the fields
 * directly. Save is never clicked, so the club is not stored.
 */
using Tandrel.App.Controls.Locations;
using Tandrel.App.Layout;
using Tandrel.App.Records;
using Tandrel.App.ServerAccess;
using Tandrel.App.Spine;
using Tandrel.Tests.Shared;
using Tandrel.Toolkit;

namespace Tandrel.EndToEnd.Tests.ProfileForms;

/// <summary>
/// Renders the club's registration form, filled in, in the real window against a real server with the shipped
/// reference data, and writes PNGs to the folder named by TANDREL_SCREENSHOTS. Runs only when that variable and a
/// display are set.
/// </summary>
[Collection(EndToEndCollection.Name)]
public sealed class ScreenshotTests
{
    [SkippableFact]
    public async Task Club_registration_form_in_the_window()
    {
        // Stands first so that a skipped run does not start a server.
        var folder = ScreenshotWindow.FolderOrSkip();

        await TestServer.WithShippedDataAsync((host, user) =>
            ScreenshotWindow.Run(folder, window => Render(window, host.ApiAddress, user)));
    }

    private static void Render(ScreenshotWindow window, Uri api, TestUser user)
    {
        var (runtime, folder) = (window.runtime, window.folder);
        using var transport = new APIInterface(new ServerAccessSettings { Address = api.ToString() }) { bearerToken = user.Token };
        // Only the effect of the constructor is wanted, so the object is not kept.
        _ = new DataManager();
        var scene = AppScene.Build(runtime);
        TandrelApp.currentUser = new UserData(user.Id, user.Email);
        scene.app.Refresh();
        scene.accounts.registerController.OnSelectClubClicked();
        // Waits for the regions and for open requests, so that nothing is still loading in the
        // picture. The 3000 rounds with 2 ms of sleep, at least 6 seconds, turn a hang into the
        // failed assertion below.
        for (int i = 0; i < 3000 && (!LocationPicker.locationsReady || transport.pendingRequests > 0); i++) { runtime.RunFrame(); Thread.Sleep(2); }
        Assert.True(LocationPicker.locationsReady);

        var screen = scene.accounts.registerController.registerClubScreen!;
        var form = screen.form;
        form.iconPicker!.value = App.Controls.Images.EditorImagePicker.DummyTexture();
        form.clubNameField!.text = "Waitemata Golf Club";
        form.clubNumberField!.text = "4410";
        form.clubContactNameField!.text = "Hemi Walker";
        form.phonePicker!.number = "93334444";
        form.locationPicker!.location = new Location(0, "Oceania", "New Zealand", "Auckland", new GeoPoint(0, 0), 0);
        Assert.True(form.locationPicker.hasValue);

        void Shot(string name)
        {
            // A few frames let new texts and scrolling reach the layout before the capture.
            for (int i = 0; i < 4; i++) runtime.RunFrame();
            window.Shot(name);
        }

        Shot("club-form.png");
        var save = screen.target!.FindDeep("SaveButton")!;
        screen.target.GetComponent<ScrollList>()!.ScrollIntoView(save);
        Shot("club-form-end.png");
        Assert.True(File.Exists(Path.Combine(folder, "club-form-end.png")));
    }
}
