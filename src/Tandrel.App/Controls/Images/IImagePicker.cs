using Tandrel.App.ServerAccess;

namespace Tandrel.App.Controls.Images;

/// <summary>
/// One way of choosing a picture. <see cref="OpenImagePicker"/> calls back exactly once: (null, picture) when one
/// was chosen, (error text, null) when it could not be had, and (null, null) when the user closed the chooser
/// without choosing.
/// </summary>
public interface IImagePicker
{
    void OpenImagePicker(Texture2DHandler callback);
}
