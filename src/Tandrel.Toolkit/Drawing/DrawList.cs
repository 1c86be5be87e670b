using System.Numerics;

namespace Tandrel.Toolkit;

/// <summary>
/// The frame's drawing instructions in painter's order (later commands draw over earlier ones). The buffer is
/// reused from frame to frame: <see cref="Clear"/> keeps its capacity, so a steady scene allocates nothing.
/// </summary>
public sealed class DrawList
{
    private DrawCommand[] items = new DrawCommand[256];
    private int count;
    private int clipDepth;
    private readonly List<Rect> clips = new();

    /// <summary>Number of commands.</summary>
    public int Count => count;

    /// <summary>The commands, in order; valid until the next <see cref="Clear"/>.</summary>
    public ReadOnlySpan<DrawCommand> Commands => items.AsSpan(0, count);

    /// <summary>Empties the list but keeps its buffer.</summary>
    public void Clear()
    {
        // Drop references so textures and strings can be collected.
        Array.Clear(items, 0, count);
        count = 0;
        clipDepth = 0;
        clips.Clear();
    }

    /// <summary>The clip in force (the intersection of the pushed clips), or null when none is pushed.</summary>
    public Rect? currentClip => clips.Count > 0 ? clips[^1] : null;

    /// <summary>Appends a command.</summary>
    public void Add(in DrawCommand cmd)
    {
        if (count == items.Length) Array.Resize(ref items, items.Length * 2);
        items[count++] = cmd;
    }

    public void FillRect(Rect r, Color c, float radius = 0)
    {
        if (c.A == 0 || r.Width <= 0 || r.Height <= 0) return;
        Add(new DrawCommand { Kind = DrawCommandKind.FillRect, Rect = r, Color = c, Radius = radius });
    }

    public void Shadow(Rect r, Color c, float radius, float blur)
    {
        if (c.A == 0) return;
        Add(new DrawCommand { Kind = DrawCommandKind.Shadow, Rect = r, Color = c, Radius = radius, Thickness = blur });
    }

    public void StrokeRect(Rect r, Color c, float thickness, float radius = 0)
    {
        if (c.A == 0 || thickness <= 0) return;
        Add(new DrawCommand { Kind = DrawCommandKind.StrokeRect, Rect = r, Color = c, Radius = radius, Thickness = thickness });
    }

    public void Line(Vector2 a, Vector2 b, Color c, float thickness = 1)
    {
        if (c.A == 0) return;
        Add(new DrawCommand { Kind = DrawCommandKind.Line, P1 = a, P2 = b, Color = c, Thickness = thickness });
    }

    public void Circle(Vector2 centre, float radius, Color c)
    {
        if (c.A == 0) return;
        Add(new DrawCommand { Kind = DrawCommandKind.Circle, P1 = centre, Radius = radius, Color = c });
    }

    public void Arc(Vector2 centre, float radius, float thickness, float startDeg, float endDeg, Color c)
    {
        if (c.A == 0) return;
        Add(new DrawCommand { Kind = DrawCommandKind.Arc, P1 = centre, Radius = radius, Thickness = thickness, StartAngle = startDeg, EndAngle = endDeg, Color = c });
    }

    /// <summary>A text run whose line box is <paramref name="lineBox"/> (left edge and top edge are where it starts).</summary>
    public void Text(Rect lineBox, string text, float fontSize, bool bold, Color c)
    {
        if (c.A == 0 || text.Length == 0) return;
        Add(new DrawCommand { Kind = DrawCommandKind.Text, Rect = lineBox, Text = text, FontSize = fontSize, Bold = bold, Color = c });
    }

    /// <summary>A texture stretched over <paramref name="r"/>; <paramref name="radius"/> &gt; 0 rounds its corners.</summary>
    public void Texture(Rect r, Texture t, Color tint, Rect? source = null, float radius = 0)
    {
        if (tint.A == 0 || t.IsDisposed) return;
        Add(new DrawCommand { Kind = DrawCommandKind.Texture, Rect = r, Texture = t, Color = tint, Source = source ?? new Rect(0, 0, 1, 1), Radius = radius });
    }

    public void Icon(Rect r, string glyph, float size, Color c)
    {
        if (c.A == 0) return;
        Add(new DrawCommand { Kind = DrawCommandKind.Icon, Rect = r, Text = glyph, FontSize = size, Color = c });
    }

    public void PushClip(Rect r)
    {
        clipDepth++;
        clips.Add(clips.Count > 0 ? clips[^1].Intersect(r) : r);
        Add(new DrawCommand { Kind = DrawCommandKind.PushClip, Rect = r });
    }

    public void PopClip()
    {
        if (clipDepth == 0) throw new InvalidOperationException("PopClip without PushClip.");
        clipDepth--;
        if (clips.Count > 0) clips.RemoveAt(clips.Count - 1);
        Add(new DrawCommand { Kind = DrawCommandKind.PopClip });
    }
}
