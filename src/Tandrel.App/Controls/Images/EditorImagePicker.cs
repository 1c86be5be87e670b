using Tandrel.App.ServerAccess;
using Tandrel.Toolkit;

namespace Tandrel.App.Controls.Images;

/// <summary>The development picker: answers every pick at once with a new copy of the shipped "dummyTexture" picture.</summary>
public sealed class EditorImagePicker : IImagePicker
{
    public const string ResourceName = "dummyTexture";

    private static readonly Lazy<byte[]> resource = new(() =>
    {
        using var stream = typeof(EditorImagePicker).Assembly.GetManifestResourceStream("Images." + ResourceName)
            ?? throw new InvalidOperationException("The picture resource " + ResourceName + " is missing.");
        using var copy = new MemoryStream();
        stream.CopyTo(copy);
        return copy.ToArray();
    });

    /// <summary>A new texture of the shipped stand-in picture.</summary>
    public static Texture DummyTexture()
    {
        var texture = ImageCoding.Decode(resource.Value) ?? throw new InvalidOperationException("The picture resource " + ResourceName + " cannot be decoded.");
        texture.Name = ResourceName;
        return texture;
    }

    public void OpenImagePicker(Texture2DHandler callback) => callback(null, DummyTexture());
}
