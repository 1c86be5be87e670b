namespace Tandrel.Server;

/// <summary>Bounds of club events and deals, and of the lists that carry them (section "Server:Posts").</summary>
public sealed class PostOptions
{
    public int MaxNameLength { get; set; } = 200;
    public int MaxValueLength { get; set; } = 200;
    public int MaxDescriptionLength { get; set; } = 4000;
    public int MaxVenueLength { get; set; } = 300;
    public int MaxOtherCategoryLength { get; set; } = 100;

    /// <summary>Longest message a golfer's standing towards a post may carry.</summary>
    public int MaxMessageLength { get; set; } = 2000;

    /// <summary>Lowest and highest handicap limit an event may set (plus handicaps are negative).</summary>
    public double MinHandicap { get; set; } = -10;
    public double MaxHandicap { get; set; } = 54;

    /// <summary>Most events, and most deals, one club may hold; a new post beyond it is refused.</summary>
    public int MaxPostsPerClub { get; set; } = 1000;

    /// <summary>
    /// How long the live posts of a club, a region, a country and the world are served from memory for the golfer
    /// lists. Writes through this server drop them at once; posts and levels changed through another server on the
    /// same database reach golfers after at most this time. Zero turns this cache off.
    /// </summary>
    public TimeSpan ListCacheLifetime { get; set; } = TimeSpan.FromSeconds(15);

    /// <summary>Most posts one golfer list carries (the earliest by start date).</summary>
    public int MaxGolferListPosts { get; set; } = 2000;
}
