namespace Tandrel.Toolkit;

/// <summary>
/// A picture the backend can draw: RGBA8 pixels, rows top to bottom. Textures are made from pixel data by the
/// app (no backend needed); a drawing backend uploads them lazily on first draw and keeps its GPU object in
/// <see cref="BackendHandle"/>. Changing the pixels bumps <see cref="Version"/> so the backend re-uploads.
/// </summary>
public sealed class Texture : IDisposable
{
    private byte[] pixels;

    /// <summary>Makes a texture from RGBA8 pixels (width*height*4 bytes, first row is the top).</summary>
    public Texture(int width, int height, byte[] rgba)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "Texture size must be positive.");
        if (rgba.Length != width * height * 4) throw new ArgumentException("Pixel buffer does not match the size.", nameof(rgba));
        Width = width;
        Height = height;
        pixels = rgba;
    }

    public int Width { get; private set; }
    public int Height { get; private set; }

    /// <summary>RGBA8 pixels, first row is the top. Do not mutate; use <see cref="SetPixels"/>.</summary>
    public ReadOnlySpan<byte> Pixels => pixels;

    /// <summary>Incremented whenever the pixels change.</summary>
    public int Version { get; private set; }

    /// <summary>Sample with bilinear filtering when scaled (default) or nearest.</summary>
    public bool Smooth { get; set; } = true;

    /// <summary>The backend's own object for this texture (e.g. a GPU texture); null until uploaded.</summary>
    public IDisposable? BackendHandle { get; set; }

    /// <summary>The version that <see cref="BackendHandle"/> was made from.</summary>
    public int BackendVersion { get; set; } = -1;

    public bool IsDisposed { get; private set; }

    /// <summary>A short description for logs and tests (e.g. the file it came from).</summary>
    public string? Name { get; set; }

    /// <summary>Replaces the pixels (and possibly the size).</summary>
    public void SetPixels(int width, int height, byte[] rgba)
    {
        if (rgba.Length != width * height * 4) throw new ArgumentException("Pixel buffer does not match the size.", nameof(rgba));
        Width = width;
        Height = height;
        pixels = rgba;
        Version++;
    }

    /// <summary>Releases the backend object; the texture is not drawn afterwards. Call on the UI thread.</summary>
    public void Dispose()
    {
        if (IsDisposed) return;
        IsDisposed = true;
        BackendHandle?.Dispose();
        BackendHandle = null;
    }

    /// <summary>A texture of one colour, handy for tests and placeholders.</summary>
    public static Texture Solid(int width, int height, Color c)
    {
        var px = new byte[width * height * 4];
        for (int i = 0; i < px.Length; i += 4) { px[i] = c.R; px[i + 1] = c.G; px[i + 2] = c.B; px[i + 3] = c.A; }
        return new Texture(width, height, px);
    }

    public override string ToString() => $"Texture({Name ?? "?"}, {Width}x{Height})";
}
