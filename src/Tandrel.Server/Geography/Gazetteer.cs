using System.Globalization;
using Tandrel.Server.Storage;

namespace Tandrel.Server.Geography;

/// <summary>
/// The world's cities and towns held in memory, answering reverse geocoding (nearest town through a grid of
/// one-degree cells) and address completion (a sorted index of name words). Immutable once built, so one
/// instance serves every request thread. <see cref="InBackground"/> builds it off the caller's thread; look-ups
/// wait for the build.
/// </summary>
public sealed class Gazetteer
{
    /// <summary>Up to this distance the nearest town is the place's locality.</summary>
    public const double LocalityMaxKm = 100;

    /// <summary>Beyond the locality distance and outside any named sea, the nearest town's region and country
    /// are given up to this distance; further out the point is an unknown location.</summary>
    public const double RegionMaxKm = 300;

    /// <summary>Most suggestions one completion returns.</summary>
    public const int MaxSuggestions = 8;

    private const int LatCells = 180;
    private const int LngCells = 360;
    private const double FirstSearchKm = 25;

    // Above this many postings for the rarest typed word, scanning the places in population order (which stops
    // early once enough of the best kind of match are found) is cheaper than visiting the postings.
    private const int PostingScanLimit = 4000;

    private const int MaxQueryWords = 8;

    // Written once by Build (in the constructor, or on a background thread before the build's task completes)
    // and only read afterwards; readers wait for that task first, which also makes the written arrays visible.
    private GazetteerRecord[] _places = [];
    private double[] _latRad = [];
    private double[] _lngRad = [];
    private double[] _cosLat = [];
    private int[] _cellStart = [];
    private int[] _cellItems = [];

    private string[] _nameFolded = [];
    private int[] _wordStart = [];
    private int[] _nameWordCount = [];
    private string[] _words = [];
    private string[] _indexWords = [];
    private int[] _postingStart = [];
    private int[] _postings = [];

    // The build on a pool thread, begun at once or by the first look-up; null when the gazetteer was built in its
    // constructor.
    private readonly Lazy<Task>? _building;

    public Gazetteer(IEnumerable<GazetteerRecord> places) => Build(places);

    private Gazetteer(Func<IEnumerable<GazetteerRecord>> load, Action<Exception> failed, bool now)
    {
        _building = new Lazy<Task>(() => Task.Run(() =>
        {
            try
            {
                Build(load());
            }
            catch (Exception e)
            {
                // An unreadable file leaves an empty gazetteer (seas and unknown locations), as a missing one does.
                failed(e);
                Build([]);
            }
        }), LazyThreadSafetyMode.ExecutionAndPublication);
        if (now) _ = _building.Value;
    }

    /// <summary>
    /// A gazetteer whose places are read with <paramref name="load"/> and indexed on a background thread, so the
    /// caller goes on at once; every look-up waits until the index is built. When <paramref name="load"/> or the
    /// build fails, <paramref name="failed"/> hears of it and the gazetteer stays empty.
    /// </summary>
    public static Gazetteer InBackground(Func<IEnumerable<GazetteerRecord>> load, Action<Exception> failed)
    {
        ArgumentNullException.ThrowIfNull(load);
        ArgumentNullException.ThrowIfNull(failed);
        return new Gazetteer(load, failed, now: true);
    }

    /// <summary>
    /// As <see cref="InBackground"/>, but nothing is read until the first look-up (or <see cref="Ready"/>) asks for
    /// the places: a server that geocodes nothing holds no index. That first look-up waits for the build.
    /// </summary>
    public static Gazetteer OnFirstUse(Func<IEnumerable<GazetteerRecord>> load, Action<Exception> failed)
    {
        ArgumentNullException.ThrowIfNull(load);
        ArgumentNullException.ThrowIfNull(failed);
        return new Gazetteer(load, failed, now: false);
    }

    /// <summary>Completes when the places are indexed (at once for a gazetteer built in its constructor); asking for it begins a build not yet begun.</summary>
    public Task Ready => _building?.Value ?? Task.CompletedTask;

    /// <summary>Whether the build has begun (always, for a gazetteer built in its constructor or in the background).</summary>
    public bool Started => _building is not { IsValueCreated: false };

    private void WaitBuilt()
    {
        if (_building?.Value is { IsCompleted: false } building) building.GetAwaiter().GetResult();
    }

    private void Build(IEnumerable<GazetteerRecord> places)
    {
        // Largest places first; equal populations keep file order.
        _places = places.Select((p, i) => (p, i)).OrderByDescending(x => x.p.Population).ThenBy(x => x.i)
            .Select(x => x.p).ToArray();
        int n = _places.Length;

        _latRad = new double[n];
        _lngRad = new double[n];
        _cosLat = new double[n];
        var cellCounts = new int[LatCells * LngCells + 1];
        var cellOf = new int[n];
        for (int i = 0; i < n; i++)
        {
            var p = _places[i];
            GeoMath.Validate(p.Latitude, p.Longitude);
            _latRad[i] = GeoMath.ToRadians(p.Latitude);
            _lngRad[i] = GeoMath.ToRadians(p.Longitude);
            _cosLat[i] = Math.Cos(_latRad[i]);
            cellOf[i] = Cell(LatRow(p.Latitude), LngColumn(Math.Floor(p.Longitude + 180)));
            cellCounts[cellOf[i] + 1]++;
        }
        for (int c = 1; c < cellCounts.Length; c++) cellCounts[c] += cellCounts[c - 1];
        _cellStart = cellCounts;
        _cellItems = new int[n];
        var fill = (int[])_cellStart.Clone();
        for (int i = 0; i < n; i++) _cellItems[fill[cellOf[i]]++] = i;

        _nameFolded = new string[n];
        _wordStart = new int[n + 1];
        _nameWordCount = new int[n];
        var words = new List<string>(n * 5);
        var postings = new Dictionary<string, List<int>>(StringComparer.Ordinal);
        var foldCache = new Dictionary<string, string[]>(StringComparer.Ordinal);
        string[] FoldWords(string s)
        {
            if (!foldCache.TryGetValue(s, out var w)) foldCache[s] = w = TextFolding.Words(TextFolding.Fold(s));
            return w;
        }
        for (int i = 0; i < n; i++)
        {
            var p = _places[i];
            _wordStart[i] = words.Count;
            string[] nameWords = FoldWords(p.Name);
            _nameFolded[i] = string.Join(' ', nameWords);
            _nameWordCount[i] = nameWords.Length;
            foreach (var w in nameWords.Concat(FoldWords(p.Region)).Concat(FoldWords(p.Country)))
            {
                words.Add(w);
                if (!postings.TryGetValue(w, out var list)) postings[w] = list = [];
                if (list.Count == 0 || list[^1] != i) list.Add(i);
            }
        }
        _wordStart[n] = words.Count;
        _words = words.ToArray();
        _indexWords = postings.Keys.ToArray();
        Array.Sort(_indexWords, StringComparer.Ordinal);
        _postingStart = new int[_indexWords.Length + 1];
        var flat = new List<int>(words.Count);
        for (int t = 0; t < _indexWords.Length; t++)
        {
            _postingStart[t] = flat.Count;
            flat.AddRange(postings[_indexWords[t]]);
        }
        _postingStart[_indexWords.Length] = flat.Count;
        _postings = flat.ToArray();
    }

    /// <summary>Number of cities and towns.</summary>
    public int Count
    {
        get
        {
            WaitBuilt();
            return _places.Length;
        }
    }

    // ---- reverse geocoding ------------------------------------------------------------------------------

    /// <summary>
    /// The place at a point: the nearest town within <see cref="LocalityMaxKm"/>; else the sea or ocean there;
    /// else the nearest town's region and country within <see cref="RegionMaxKm"/>; else an unknown location.
    /// The returned location is the given point.
    /// </summary>
    /// <exception cref="InvalidCoordinatesException">The point is out of range or not a number.</exception>
    public GeoPlace ReverseGeocode(double latitude, double longitude)
    {
        GeoMath.Validate(latitude, longitude);
        WaitBuilt();
        int nearest = FindNearest(latitude, longitude, RegionMaxKm, out double distanceKm);
        if (nearest >= 0 && distanceKm <= LocalityMaxKm)
            return LocalityPlace(_places[nearest], latitude, longitude);

        string? sea = SeaNames.Find(latitude, longitude);
        if (sea is not null)
        {
            return new GeoPlace(GeoPlaceKind.NaturalFeature, "feature:" + Slug(sea), sea,
                [new AddressComponent(sea, sea, AddressComponent.NaturalFeatureTypes)], latitude, longitude, null);
        }

        if (nearest >= 0)
        {
            var p = _places[nearest];
            var components = new List<AddressComponent>(2);
            bool hasRegion = p.Region.Length > 0 && p.Region != p.Country;
            if (hasRegion) components.Add(new AddressComponent(p.Region, p.Region, AddressComponent.RegionTypes));
            components.Add(new AddressComponent(p.Country, p.Iso2, AddressComponent.CountryTypes));
            string description = hasRegion ? p.Region + ", " + p.Country : p.Country;
            return new GeoPlace(GeoPlaceKind.Region, "area:" + p.AreaId.ToString(CultureInfo.InvariantCulture),
                description, components, latitude, longitude, p.AreaId);
        }

        string pointId = string.Create(CultureInfo.InvariantCulture, $"point:{latitude:F3},{longitude:F3}");
        return new GeoPlace(GeoPlaceKind.Unknown, pointId, GeoPlace.UnknownLocation, [], latitude, longitude, null);
    }

    /// <summary>The reply of a reverse geocoding request: one place object.</summary>
    public byte[] ReverseGeocodeJson(double latitude, double longitude) =>
        ReverseGeocode(latitude, longitude).ToJsonBytes();

    /// <summary>The nearest town and its distance, or -1 when none lies within <paramref name="maxKm"/>.</summary>
    private int FindNearest(double lat, double lng, double maxKm, out double distanceKm)
    {
        double latRad = GeoMath.ToRadians(lat), lngRad = GeoMath.ToRadians(lng), cosLat = Math.Cos(latRad);
        int best = -1;
        double bestH = double.MaxValue;
        for (double radius = Math.Min(FirstSearchKm, maxKm); ; radius = Math.Min(radius * 2, maxKm))
        {
            ScanBox(lat, lng, latRad, lngRad, cosLat, radius, ref best, ref bestH);
            // Every town within the radius has been seen, so a best one inside it is the nearest.
            if (best >= 0 && bestH <= GeoMath.KmToHaversine(radius))
            {
                distanceKm = GeoMath.HaversineToKm(bestH);
                return best;
            }
            if (radius >= maxKm) break;
        }
        distanceKm = double.PositiveInfinity;
        return -1;
    }

    private void ScanBox(double lat, double lng, double latRad, double lngRad, double cosLat, double radiusKm,
        ref int best, ref double bestH)
    {
        double angle = radiusKm / GeoMath.EarthRadiusKm;
        double dLatDeg = angle * 180.0 / Math.PI;
        int rowLo = LatRow(lat - dLatDeg), rowHi = LatRow(lat + dLatDeg);
        int colLo = 0, colHi = LngCells - 1;
        if (lat + dLatDeg < 90 && lat - dLatDeg > -90)
        {
            // Longitude half-width of the smallest box holding the circle.
            double s = Math.Sin(angle) / cosLat;
            if (s < 1)
            {
                double dLngDeg = Math.Asin(s) * 180.0 / Math.PI;
                int lo = (int)Math.Floor(lng - dLngDeg + 180), hi = (int)Math.Floor(lng + dLngDeg + 180);
                if (hi - lo + 1 < LngCells) (colLo, colHi) = (lo, hi);
            }
        }
        for (int row = rowLo; row <= rowHi; row++)
        {
            for (int col = colLo; col <= colHi; col++)
            {
                int cell = Cell(row, LngColumn(col));
                for (int k = _cellStart[cell], end = _cellStart[cell + 1]; k < end; k++)
                {
                    int i = _cellItems[k];
                    double h = GeoMath.Haversine(latRad, cosLat, _latRad[i], _cosLat[i], _lngRad[i] - lngRad);
                    if (h < bestH) (bestH, best) = (h, i);
                }
            }
        }
    }

    private static int LatRow(double lat) => Math.Clamp((int)Math.Floor(lat + 90), 0, LatCells - 1);

    private static int LngColumn(double column) => LngColumn((int)column);

    private static int LngColumn(int column) => ((column % LngCells) + LngCells) % LngCells;

    private static int Cell(int row, int column) => row * LngCells + column;

    // ---- address completion -----------------------------------------------------------------------------

    /// <summary>
    /// Places whose name, region or country words start with every typed word (accents and case ignored).
    /// Places whose name starts with the text before the first comma come first, then places with every such
    /// word in their name, then the rest; larger places first within each group. Empty input gives none.
    /// </summary>
    public IReadOnlyList<GeoPlace> AutoComplete(string? input, int max = MaxSuggestions)
    {
        max = Math.Min(max, MaxSuggestions);
        if (max <= 0 || string.IsNullOrWhiteSpace(input)) return [];
        if (input.Length > TextFolding.MaxInputLength) input = input[..TextFolding.MaxInputLength];
        int comma = input.IndexOf(',');
        string head = TextFolding.Fold(comma < 0 ? input : input[..comma]);
        string[] headWords = TextFolding.Words(head);
        string[] query = TextFolding.Words(TextFolding.Fold(input));
        if (query.Length == 0) return [];
        if (query.Length > MaxQueryWords) query = query[..MaxQueryWords];
        WaitBuilt();

        // The rarest typed word bounds the candidates; checking the rarer words first rejects sooner.
        var ranges = new (int Lo, int Hi, int Count)[query.Length];
        for (int w = 0; w < query.Length; w++)
        {
            var (lo, hi) = PrefixRange(query[w]);
            ranges[w] = (lo, hi, _postingStart[hi] - _postingStart[lo]);
        }
        Array.Sort(ranges.Select(r => r.Count).ToArray(), query);
        Array.Sort(ranges, (a, b) => a.Count.CompareTo(b.Count));
        var (rareLo, rareHi, rareCount) = ranges[0];
        if (rareCount == 0) return [];

        var top = new List<(int Tier, int Index)>(max + 1);
        if (rareCount <= PostingScanLimit)
        {
            for (int k = _postingStart[rareLo], end = _postingStart[rareHi]; k < end; k++)
                Consider(_postings[k], query, head, headWords, top, max);
        }
        else if (query.Length == 1)
        {
            for (int i = 0; i < _places.Length; i++)
            {
                Consider(i, query, head, headWords, top, max);
                // Later places are smaller, so none can displace a full list of first-group matches.
                if (top.Count == max && top[^1].Tier == 0) break;
            }
        }
        else
        {
            // Several common words: intersect their place sets, then visit the survivors largest first.
            var mask = PlaceSet(ranges[0].Lo, ranges[0].Hi);
            var other = new ulong[mask.Length];
            for (int w = 1; w < ranges.Length; w++)
            {
                Array.Clear(other);
                FillPlaceSet(ranges[w].Lo, ranges[w].Hi, other);
                for (int k = 0; k < mask.Length; k++) mask[k] &= other[k];
            }
            for (int k = 0; k < mask.Length; k++)
            {
                for (ulong bits = mask[k]; bits != 0; bits &= bits - 1)
                    Consider(k * 64 + System.Numerics.BitOperations.TrailingZeroCount(bits), query, head, headWords, top, max);
                if (top.Count == max && top[^1].Tier == 0) break;
            }
        }

        var result = new GeoPlace[top.Count];
        for (int k = 0; k < top.Count; k++)
        {
            var p = _places[top[k].Index];
            result[k] = LocalityPlace(p, p.Latitude, p.Longitude);
        }
        return result;
    }

    /// <summary>The reply of an address completion request: an array of place objects.</summary>
    public byte[] AutoCompleteJson(string? input) => PlacesJson(AutoComplete(input));

    /// <summary>An array of place objects as UTF-8 JSON.</summary>
    public static byte[] PlacesJson(IEnumerable<GeoPlace> places) => JsonOptions.ToBytes(writer =>
    {
        writer.WriteStartArray();
        foreach (var place in places) place.WriteTo(writer);
        writer.WriteEndArray();
    }, 2048);

    private void Consider(int i, string[] query, string head, string[] headWords, List<(int Tier, int Index)> top,
        int max)
    {
        if (top.Count == max && i > top[^1].Index && top[^1].Tier == 0) return;
        int start = _wordStart[i], end = _wordStart[i + 1];
        foreach (var q in query)
            if (!AnyStartsWith(start, end, q)) return;

        int tier;
        if (headWords.Length > 0 && _nameFolded[i].StartsWith(head, StringComparison.Ordinal)) tier = 0;
        else if (headWords.Length > 0 && AllInName(i, headWords)) tier = 1;
        else tier = 2;

        var entry = (tier, i);
        if (top.Count == max && Compare(entry, top[^1]) >= 0) return;
        foreach (var t in top)
            if (t.Index == i) return;
        int at = top.Count;
        while (at > 0 && Compare(entry, top[at - 1]) < 0) at--;
        top.Insert(at, entry);
        if (top.Count > max) top.RemoveAt(top.Count - 1);
    }

    private ulong[] PlaceSet(int lo, int hi)
    {
        var set = new ulong[(_places.Length + 63) / 64];
        FillPlaceSet(lo, hi, set);
        return set;
    }

    private void FillPlaceSet(int lo, int hi, ulong[] set)
    {
        for (int k = _postingStart[lo], end = _postingStart[hi]; k < end; k++)
        {
            int i = _postings[k];
            set[i >> 6] |= 1UL << (i & 63);
        }
    }

    private bool AllInName(int i, string[] words)
    {
        int start = _wordStart[i], end = start + _nameWordCount[i];
        foreach (var w in words)
            if (!AnyStartsWith(start, end, w)) return false;
        return true;
    }

    private static int Compare((int Tier, int Index) a, (int Tier, int Index) b) =>
        a.Tier != b.Tier ? a.Tier.CompareTo(b.Tier) : a.Index.CompareTo(b.Index);

    private bool AnyStartsWith(int start, int end, string prefix)
    {
        for (int k = start; k < end; k++)
            if (_words[k].StartsWith(prefix, StringComparison.Ordinal)) return true;
        return false;
    }

    /// <summary>The range of index words starting with the prefix (folded words never hold U+FFFF).</summary>
    private (int Lo, int Hi) PrefixRange(string prefix) => (LowerBound(prefix), LowerBound(prefix + '\uffff'));

    private int LowerBound(string word)
    {
        int a = 0, b = _indexWords.Length;
        while (a < b)
        {
            int mid = (a + b) >>> 1;
            if (string.CompareOrdinal(_indexWords[mid], word) < 0) a = mid + 1;
            else b = mid;
        }
        return a;
    }

    // ---- building places ----------------------------------------------------------------------------------

    private static GeoPlace LocalityPlace(GazetteerRecord p, double latitude, double longitude)
    {
        bool hasRegion = p.Region.Length > 0 && p.Region != p.Country;
        var components = new List<AddressComponent>(3)
        {
            new(p.Name, p.Name, AddressComponent.LocalityTypes),
        };
        if (hasRegion) components.Add(new AddressComponent(p.Region, p.Region, AddressComponent.RegionTypes));
        components.Add(new AddressComponent(p.Country, p.Iso2, AddressComponent.CountryTypes));

        // "Auckland, New Zealand" rather than "Auckland, Auckland, New Zealand"; likewise for a region named
        // after its city ("London, City of").
        string regionFolded = TextFolding.Fold(p.Region), nameFolded = TextFolding.Fold(p.Name);
        bool showRegion = hasRegion && regionFolded != nameFolded
            && !regionFolded.StartsWith(nameFolded + " ", StringComparison.Ordinal);
        string description = showRegion ? $"{p.Name}, {p.Region}, {p.Country}" : $"{p.Name}, {p.Country}";
        return new GeoPlace(GeoPlaceKind.Locality, "city:" + p.SourceId, description, components, latitude,
            longitude, p.AreaId);
    }

    private static string Slug(string name) => TextFolding.Fold(name).Replace(' ', '-');
}
