namespace Tandrel.Toolkit.Map;

/// <summary>
/// The shipped offline map: land polygons and country borders at three scales, and place labels. Points are
/// kept projected to the Web Mercator unit square (x east, y south) with a bounding box per ring and line, so
/// that drawing a tile only transforms what may show in it. Immutable once loaded; safe to share across threads.
/// </summary>
public sealed class BaseMapData
{
    /// <summary>A ring or line in unit coordinates with its bounds.</summary>
    public sealed class Path
    {
        public required float[] Xs;
        public required float[] Ys;
        public float MinX, MinY, MaxX, MaxY;
    }

    /// <summary>A land polygon: outline first, holes after; bounds of the outline.</summary>
    public sealed class Polygon
    {
        public required Path[] Rings;
    }

    public sealed class Band
    {
        public required Polygon[] Land;
        public required Path[] Borders;
    }

    public readonly record struct Place(string Name, double X, double Y, int Population, byte Capital);

    private const double Grid = 1e4;

    private readonly Lazy<Band>[] bands;
    private readonly Lazy<Place[]> places;

    /// <summary>Scale bands, coarse to fine, and the first zoom each serves.</summary>
    public static readonly (string Name, int FromZoom)[] Bands = [("110m", 0), ("50m", 3), ("10m", 6)];

    private BaseMapData(Func<string, Stream> open)
    {
        bands = Bands.Select(b => new Lazy<Band>(() => ReadBand(open("basemap-" + b.Name + ".bin")), LazyThreadSafetyMode.ExecutionAndPublication)).ToArray();
        places = new Lazy<Place[]>(() => ReadPlaces(open("places.bin")), LazyThreadSafetyMode.ExecutionAndPublication);
    }

    private static readonly Lazy<BaseMapData> shipped = new(() => new BaseMapData(OpenResource));

    /// <summary>The data shipped in the toolkit (loaded band by band on first use).</summary>
    public static BaseMapData Shipped => shipped.Value;

    /// <summary>Data read from a folder of the same files (for tools).</summary>
    public static BaseMapData FromFolder(string folder) => new(name => File.OpenRead(System.IO.Path.Combine(folder, name)));

    private static Stream OpenResource(string name) =>
        typeof(BaseMapData).Assembly.GetManifestResourceStream("Tandrel.Toolkit.Resources.Map." + name)
        ?? throw new FileNotFoundException("The map data " + name + " is not in the toolkit.");

    /// <summary>The band index for a zoom level.</summary>
    public static int BandFor(int zoom)
    {
        int b = 0;
        for (int i = 0; i < Bands.Length; i++) if (zoom >= Bands[i].FromZoom) b = i;
        return b;
    }

    public Band GetBand(int index) => bands[index].Value;

    /// <summary>True once the band is in memory.</summary>
    public bool IsLoaded(int index) => bands[index].IsValueCreated;

    /// <summary>Places, most important first.</summary>
    public Place[] Places => places.Value;

    private static Band ReadBand(Stream s)
    {
        using var r = new BinaryReader(s);
        Expect(r, "TMAP");
        var land = new Polygon[ReadVar(r)];
        for (int i = 0; i < land.Length; i++)
        {
            var rings = new Path[ReadVar(r)];
            for (int k = 0; k < rings.Length; k++) rings[k] = ReadPath(r);
            land[i] = new Polygon { Rings = rings };
        }
        var borders = new Path[ReadVar(r)];
        for (int i = 0; i < borders.Length; i++) borders[i] = ReadPath(r);
        return new Band { Land = land, Borders = borders };
    }

    private static Place[] ReadPlaces(Stream s)
    {
        using var r = new BinaryReader(s, System.Text.Encoding.UTF8);
        Expect(r, "TPLC");
        var list = new Place[ReadVar(r)];
        for (int i = 0; i < list.Length; i++)
        {
            var lon = ReadSVar(r) / Grid;
            var lat = ReadSVar(r) / Grid;
            var population = (int)Math.Min(ReadVar(r), int.MaxValue);
            var capital = r.ReadByte();
            var name = System.Text.Encoding.UTF8.GetString(r.ReadBytes((int)ReadVar(r)));
            var (x, y) = WebMercator.ToUnit(new LatLng(lat, lon));
            list[i] = new Place(name, x, y, population, capital);
        }
        return list;
    }

    private static Path ReadPath(BinaryReader r)
    {
        var n = (int)ReadVar(r);
        var xs = new float[n];
        var ys = new float[n];
        long gx = 0, gy = 0;
        float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;
        for (int i = 0; i < n; i++)
        {
            gx += ReadSVar(r);
            gy += ReadSVar(r);
            var (x, y) = WebMercator.ToUnit(new LatLng(gy / Grid, gx / Grid));
            xs[i] = (float)x;
            ys[i] = (float)y;
            minX = MathF.Min(minX, xs[i]); maxX = MathF.Max(maxX, xs[i]);
            minY = MathF.Min(minY, ys[i]); maxY = MathF.Max(maxY, ys[i]);
        }
        return new Path { Xs = xs, Ys = ys, MinX = minX, MinY = minY, MaxX = maxX, MaxY = maxY };
    }

    private static void Expect(BinaryReader r, string magic)
    {
        var got = new string(r.ReadChars(4));
        if (got != magic) throw new InvalidDataException("Not a map data file: " + got);
        if (r.ReadByte() != 1) throw new InvalidDataException("Unknown map data version.");
    }

    private static long ReadVar(BinaryReader r)
    {
        long v = 0;
        int shift = 0;
        while (true)
        {
            var b = r.ReadByte();
            v |= (long)(b & 0x7f) << shift;
            if ((b & 0x80) == 0) return v;
            shift += 7;
            if (shift > 56) throw new InvalidDataException("Bad number in map data.");
        }
    }

    private static long ReadSVar(BinaryReader r)
    {
        var v = ReadVar(r);
        return (v & 1) == 0 ? v >> 1 : -((v + 1) >> 1);
    }
}
