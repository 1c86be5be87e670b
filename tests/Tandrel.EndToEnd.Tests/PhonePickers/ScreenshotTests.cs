using Tandrel.App.Controls.Phone;
using Tandrel.App.Layout;
using Tandrel.App.ServerAccess;
using Tandrel.App.Spine;
using Tandrel.Tests.Shared;
using Tandrel.Toolkit;
using Tandrel.Toolkit.Raylib;

namespace Tandrel.EndToEnd.Tests.PhonePickers;

/// <summary>
/// Renders the country code list, loaded from a real server with the shipped reference data, in the real window
/// and writes PNGs to the folder named by TANDREL_SCREENSHOTS. Runs only when that variable and a display are set.
/// </summary>
[Collection(EndToEndCollection.Name)]
public sealed class ScreenshotTests
{
    [SkippableFact]
    public async Task Country_code_list_in_the_window()
    {
        var folder = ScreenshotWindow.FolderOrSkip();

        await TestServer.WithShippedDataAsync((host, user) =>
            ScreenshotWindow.Run(folder, window => Render(window, host.ApiAddress, user.Token)));
    }

    private static void Render(ScreenshotWindow window, Uri api, string token)
    {
        var runtime = window.runtime;
        using var transport = new APIInterface(new ServerAccessSettings { Address = api.ToString() }) { bearerToken = token };
        _ = new DataManager();
        var scene = AppScene.Build(runtime);
        scene.app.OpenRegister();
        var picker = scene.controls.countryCodePicker;
        for (int i = 0; i < 3000 && !picker.loaded; i++) { runtime.RunFrame(); Thread.Sleep(2); }
        Assert.True(picker.loaded);
        Assert.True(picker.countryCodes.Count > 200);

        void Shot(string name)
        {
            for (int i = 0; i < 4; i++) runtime.RunFrame();
            window.Shot(name);
        }

        CountryCodePicker.OpenCountryPicker(_ => { });
        Shot("country-codes.png");
        var header = picker.target!.FindDeep("Header")!.worldRect;
        Assert.Equal(Tandrel.App.Theme.current.primary, window.At(header.X + 80, header.YMax - 8));

        picker.filterField!.text = "new";
        Shot("country-codes-filtered.png");
        Assert.Contains(picker.shownCodes, c => c.countryCode == "NZ");

        picker.filterField.text = "qqq";
        Shot("country-codes-no-match.png");
        picker.Close();
    }
}
