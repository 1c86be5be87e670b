namespace Tandrel.Server.Geography;

/// <summary>
/// A coarse table of latitude/longitude boxes naming the seas and oceans. It is only asked about points far
/// from every town, so the boxes only need to keep clear of large unpopulated land (deserts, ice, tundra);
/// boxes without a name mark such land inside an ocean box. The first box that holds the point decides.
/// </summary>
public static class SeaNames
{
    private readonly record struct Box(string? Name, double LatMin, double LatMax, double LngMin, double LngMax)
    {
        public bool Contains(double lat, double lng) => lat >= LatMin && lat <= LatMax && lng >= LngMin && lng <= LngMax;
    }

    private const string Pacific = "Pacific Ocean";
    private const string Atlantic = "Atlantic Ocean";
    private const string Indian = "Indian Ocean";

    private static readonly Box[] Boxes =
    [
        // Land inside ocean boxes: Tierra del Fuego and Patagonia, the Falklands, South Georgia, New Zealand,
        // New Caledonia, the Solomon Islands.
        new(null, -56, -46, -76, -63),
        new(null, -52.5, -51, -61.5, -57.6),
        new(null, -55, -53.9, -38.1, -35.7),
        new(null, -47.5, -34, 166, 178.7),
        new(null, -23, -19.5, 163.5, 168.2),
        new(null, -11, -5, 154.5, 162.5),

        new("Antarctica", -90, -75, -180, 180),
        new("Arctic Ocean", 84, 90, -180, 180),

        new("Mediterranean Sea", 33.5, 36.5, 12, 21),
        new("Mediterranean Sea", 33, 35, 21, 33.5),
        new("Mediterranean Sea", 37.5, 43, 3.5, 8),
        new("Black Sea", 42.2, 44.3, 30, 37.5),
        new("Black Sea", 43, 45.5, 30, 32.5),
        new("Caspian Sea", 37.5, 42, 50.5, 52.5),
        new("Red Sea", 19, 21, 38, 39),
        new("Red Sea", 23, 25.5, 36, 36.8),
        new("Persian Gulf", 26.5, 27.5, 50.5, 52),
        new("Baltic Sea", 55.3, 57.5, 17.2, 20.5),
        new("North Sea", 53.5, 58, 0, 6.5),
        new("Norwegian Sea", 63, 70, -10, 5),
        new("Greenland Sea", 72, 79, -10, 10),
        new("Barents Sea", 72, 76, 20, 50),
        new("Kara Sea", 75.5, 79, 70, 86),
        new("Beaufort Sea", 71.5, 76, -150, -128),
        new("Chukchi Sea", 70, 75, -175, -163),
        new("Baffin Bay", 70, 76, -67, -60),
        new("Labrador Sea", 55, 60, -58, -48),
        new("Hudson Bay", 57, 63, -92, -79),
        new("Gulf of Mexico", 22, 28, -95, -85),
        new("Caribbean Sea", 13, 17, -82.5, -64),
        new("Bering Sea", 53, 59.5, 165, 180),
        new("Bering Sea", 53, 62, -180, -167),
        new("Gulf of Alaska", 52, 57.5, -152, -136),
        new("Sea of Okhotsk", 48, 58, 145, 155),
        new("Sea of Japan", 38, 42.5, 131.5, 138),
        new("East China Sea", 26, 32, 123, 128),
        new("South China Sea", 8, 18, 110.5, 117),
        new("South China Sea", 5, 8, 106, 112),
        new("Philippine Sea", 5, 30, 127, 145),
        new("Gulf of Carpentaria", -16, -11, 137, 141),
        new("Timor Sea", -13, -10.5, 124, 129.5),
        new("Coral Sea", -23.5, -10, 151.5, 163),
        new("Tasman Sea", -48, -31, 153, 166),
        new("Tasman Sea", -46, -38, 149, 166),
        new("Great Australian Bight", -38, -33.5, 125, 134.5),
        new("Bay of Bengal", 8, 16, 83, 93),
        new("Andaman Sea", 8, 14, 94.5, 97.5),
        new("Arabian Sea", 5, 16, 55, 72),
        new("Arabian Sea", 16, 22, 60, 68),
        new("Mozambique Channel", -24, -18, 38, 43),

        new("Southern Ocean", -62, -50, -180, 180),

        new(Pacific, -50, 55, -180, -130),
        new(Pacific, -50, 0, -130, -82),
        new(Pacific, 0, 20, -130, -106),
        new(Pacific, 0, 11, -106, -87),
        new(Pacific, 11, 15, -106, -93),
        new(Pacific, -50, -47.5, 160, 180),
        new(Pacific, -47.5, -10, 166, 180),
        new(Pacific, -10, 50, 155, 180),
        new(Pacific, 0, 40, 145, 155),

        new(Atlantic, 10, 45, -60, -20),
        new(Atlantic, 45, 59.5, -50, -15),
        new(Atlantic, 35, 45, -20, -10),
        new(Atlantic, 0, 10, -50, -16),
        new(Atlantic, 0, 4, -40, 8),
        new(Atlantic, -50, 0, -30, 8),
        new(Atlantic, -50, -17, 8, 11),
        new(Atlantic, -50, -35, 8, 20),
        new(Atlantic, -50, -40, -60, -30),
        new(Atlantic, -40, -35, -55, -30),
        new(Atlantic, -23, -12, -36.5, -30),
        new(Atlantic, -35, -23, -41, -30),

        new(Indian, -50, -45, 20, 145),
        new(Indian, -45, -35, 20, 113),
        new(Indian, -35, 5, 52, 94),
        new(Indian, -35, -12, 94, 112),
        new(Indian, -35, -26, 35, 52),
    ];

    /// <summary>The sea or ocean at the point, or null when the table names none there.</summary>
    public static string? Find(double latitude, double longitude)
    {
        foreach (var box in Boxes)
            if (box.Contains(latitude, longitude)) return box.Name;
        return null;
    }
}
