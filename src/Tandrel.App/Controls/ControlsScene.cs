using Tandrel.App.Controls.Images;
using Tandrel.App.Controls.Phone;
using Tandrel.App.Controls.Pickers;
using Tandrel.App.Spine;

namespace Tandrel.App.Controls;

/// <summary>The form controls' shared dialogs on the scene's dialogs layer: country codes, picture chooser, date and time.</summary>
public sealed record ControlsScene(CountryCodePicker countryCodePicker, ImagePicker imagePicker, DateAndTimePicker dateAndTimePicker)
{
    public static ControlsScene Build(AppScene scene) => new(
        PhonePickerLayout.BuildCountryCodePicker(scene.dialogsLayer),
        ImagePickerLayout.Build(scene.dialogsLayer, scene.settings.ImagePicker),
        PickerLayout.BuildDateAndTimePicker(scene.dialogsLayer));
}
