using Tandrel.App.Records;
using Tandrel.Toolkit;

namespace Tandrel.App.Accounts;

/// <summary>One row of the golfer's further areas: the area's name and a remove button.</summary>
public sealed class UserLocationTab : Component
{
    public Image? background;
    public Label? label;
    public Location? location;

    /// <summary>Shows the area; <paramref name="offset"/> rows are light grey, the others white.</summary>
    public void Init(Location location, bool offset)
    {
        this.location = location;
        if (label != null) label.text = location.ToString();
        if (background != null) background.color = offset ? Theme.current.alternateRow : Color.White;
    }

    public void Remove()
    {
        if (location != null) AccountScreen.instance?.RemoveLocation(location);
    }
}
