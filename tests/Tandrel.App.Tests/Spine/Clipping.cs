using Tandrel.Toolkit;

namespace Tandrel.App.Tests.Spine;

public static class Clipping
{
    /// <summary>The part of the object that can be drawn: its rectangle cut by every clipping ancestor and the screen.</summary>
    public static Rect VisibleRect(UiObject o, Rect screen)
    {
        var r = Cut(o.worldRect, screen);
        for (var p = o.parent; p != null; p = p.parent)
            if (p.GetComponent<RectMask>() != null) r = Cut(r, p.worldRect);
        return r;
    }

    private static Rect Cut(Rect r, Rect clip)
    {
        float x = Math.Max(r.X, clip.X), y = Math.Max(r.Y, clip.Y);
        float xMax = Math.Min(r.XMax, clip.XMax), yMax = Math.Min(r.YMax, clip.YMax);
        return new Rect(x, y, Math.Max(0, xMax - x), Math.Max(0, yMax - y));
    }
}
