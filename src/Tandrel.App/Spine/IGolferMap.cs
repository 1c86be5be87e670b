using Tandrel.Toolkit;

namespace Tandrel.App.Spine;

/// <summary>
/// What the golfer and club areas need of the shared map: fitting it to a screen area, where none returns it
/// to its default area. The map of the request screens implements it and is wired into both controllers'
/// <c>golferMap</c>; until then the fields stay empty and the areas' close step skips the map.
/// </summary>
public interface IGolferMap
{
    void SetMapRect(UiObject? area);
}
