using Tandrel.Toolkit;

namespace Tandrel.App.Requests;

/// <summary>A two-way switch between the golfer's own requests and the nearby requests; its icon names the other view.</summary>
public sealed class RequestTypeToggle : Component
{
    public UiObject? myRequests, nearbyRequests;
    public Icon? iconImage;
    /// <summary>The glyphs of the two views.</summary>
    public string myRequestsSprite = "list", nearbyRequestsSprite = "map";

    private bool m_state;

    /// <summary>True while the golfer's own requests are shown.</summary>
    public bool state
    {
        get => m_state;
        set
        {
            m_state = value;
            myRequests?.SetActive(value);
            nearbyRequests?.SetActive(!value);
            if (iconImage != null) iconImage.glyph = value ? nearbyRequestsSprite : myRequestsSprite;
        }
    }

    protected override void Awake() => state = false;

    public void Toggle() => state = !state;
}
