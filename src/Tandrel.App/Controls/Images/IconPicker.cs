using Tandrel.App.Spine.Messages;
using Tandrel.Toolkit;

namespace Tandrel.App.Controls.Images;

/// <summary>
/// Shows a user's icon and lets the user pick a new one (with <see cref="ImagePicker"/>), or drop a picture file
/// on it. A pick that fails shows its error in the message box and keeps the old icon; a pick closed without a
/// choice changes nothing; a result that comes after the control was destroyed is ignored.
/// </summary>
public sealed class IconPicker : Component
{
    private Texture? _value;

    /// <summary>Holds the icon picture; shown only while there is a value.</summary>
    public UiObject? iconObject;
    /// <summary>Shows the value.</summary>
    public Image? iconImage;
    /// <summary>Whether a picture file dropped on the control is taken as a pick.</summary>
    public bool acceptsDrops = true;

    /// <summary>Fires after a pick has put a new picture in <see cref="value"/>.</summary>
    public readonly UiEvent<Texture> onPicked = new();

    protected override void Awake() => Apply();

    /// <summary>The chosen or loaded icon, or null.</summary>
    public Texture? value
    {
        get => _value;
        set
        {
            _value = value;
            Apply();
        }
    }

    /// <summary>Picks a new icon.</summary>
    public void IconPickerClicked() => ImagePicker.PickImage(OnPicked);

    internal void OnPicked(string? error, Texture? image)
    {
        if (destroyed) return;
        if (!string.IsNullOrEmpty(error))
        {
            MessageBox.DisplayMessage(error);
            return;
        }
        if (image == null) return; // closed without a choice
        value = image;
        onPicked.Invoke(image);
    }

    protected override void Update()
    {
        var dropped = Input.droppedFiles;
        if (!acceptsDrops || dropped.Count == 0 || LockScreen.locked) return;
        if (PictureChooser.instance is { isOpen: true } || ImagePicker.instance is { isPicking: true }) return;
        if (!InputGroup.AllowsInteraction(gameObject) || !gameObject.worldRect.Contains(Input.mousePosition)) return;
        // a drop on the icon's row, not on a pop-up or dialog lying over it on a layer above
        var hit = UiRuntime.Current?.HitTest(Input.mousePosition);
        if (hit != null && !gameObject.IsAncestorOf(hit) && LayerOf(hit) != LayerOf(gameObject)) return;
        ImagePicker.PickFile(dropped[0], OnPicked);
    }

    // the layer of the scene (a child of its root) that holds the object
    private static UiObject LayerOf(UiObject o)
    {
        while (o.parent is { parent: not null } parent) o = parent;
        return o;
    }

    private void Apply()
    {
        var v = _value;
        iconObject?.SetActive(v != null);
        // without a value the old picture stays in the image, hidden
        if (v != null && iconImage != null) iconImage.texture = v;
    }
}
