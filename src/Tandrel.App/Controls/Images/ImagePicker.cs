using Tandrel.App.ServerAccess;
using Tandrel.Toolkit;

namespace Tandrel.App.Controls.Images;

/// <summary>
/// Runs picks through one <see cref="IImagePicker"/>: the desktop picture chooser, or the development picker
/// when the settings ask for it. Shows <see cref="imageProcessingScreen"/> while a pick is in progress.
/// </summary>
public sealed class ImagePicker : Component
{
    static ImagePicker() => SceneStatics.Register(() => instance = null);

    /// <summary>The scene's single picker.</summary>
    public static ImagePicker? instance { get; private set; }

    public const string NoPickerText = "Pictures cannot be chosen right now.";

    /// <summary>The implementation in use; made when the picker is created unless given.</summary>
    public IImagePicker? imagePicker;

    /// <summary>A busy overlay shown while a pick is in progress.</summary>
    public UiObject? imageProcessingScreen;

    public ImagePickerSettings settings = new();

    /// <summary>The chooser the desktop implementation opens.</summary>
    public PictureChooser? chooser;

    private int picking;

    /// <summary>True while at least one pick has not answered.</summary>
    public bool isPicking => picking > 0;

    protected override void Awake()
    {
        instance = this;
        imagePicker ??= settings.UseDevelopmentPicker ? new EditorImagePicker() : new DesktopImagePicker(chooser, settings);
        imageProcessingScreen?.SetActive(false);
    }

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    /// <summary>Runs one pick with the scene's picker; the callback gets (null, picture), (error, null) or, when the user closed the chooser, (null, null).</summary>
    public static void PickImage(Texture2DHandler callback)
    {
        if (instance == null || instance.destroyed)
        {
            callback(NoPickerText, null);
            return;
        }
        instance.Pick(callback);
    }

    /// <summary>Uses a picture file the user dropped on the window, as a pick of it.</summary>
    public static void PickFile(string path, Texture2DHandler callback)
    {
        if (instance == null || instance.destroyed)
        {
            callback(NoPickerText, null);
            return;
        }
        instance.Run(done => new DesktopImagePicker(instance.chooser, instance.settings).LoadFile(path, done), callback);
    }

    public void Pick(Texture2DHandler callback) =>
        Run(done => (imagePicker ?? new EditorImagePicker()).OpenImagePicker(done), callback);

    private void Run(Action<Texture2DHandler> start, Texture2DHandler callback)
    {
        picking++;
        imageProcessingScreen?.SetActive(true);
        bool answered = false;
        void Done(string? error, Texture? image)
        {
            if (answered) return; // an implementation that answers twice is heard once
            answered = true;
            picking = Math.Max(0, picking - 1);
            if (picking == 0 && imageProcessingScreen != null && !imageProcessingScreen.destroyed) imageProcessingScreen.SetActive(false);
            Log.Guard(() => callback(string.IsNullOrEmpty(error) ? null : error, string.IsNullOrEmpty(error) ? image : null),
                "[ImagePicker] A picture callback failed");
        }
        try { start(Done); }
        catch (Exception e)
        {
            Log.Exception(e, "[ImagePicker] The picker failed");
            Done("The picture could not be chosen.", null);
        }
    }
}
