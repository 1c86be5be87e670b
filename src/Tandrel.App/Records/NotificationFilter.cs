namespace Tandrel.App.Records;

/// <summary>A compact set of flags: members only, region, country, open, male and female.</summary>
public class NotificationFilter
{
    /// <summary>Bit numbers of the flags.</summary>
    public const int MEMBERS_ONLY_FLAG = 0;
    public const int REGION_STATE_FLAG = 1;
    public const int COUNTRY_FLAG = 2;
    public const int OPEN_FLAG = 3;
    public const int MALE_FLAG = 4;
    public const int FEMALE_FLAG = 5;

    /// <summary>The whole value with no flag set.</summary>
    public const int NONE = 0;

    public NotificationFilter(int filter) => this.filter = filter;

    public int filter { get; set; }

    /// <summary>True when bit number <paramref name="flag"/> (taken modulo 32) is set.</summary>
    public bool FlagState(int flag) => ((filter >> (flag & 31)) & 1) != 0;

    public bool none => filter == NONE;
    public bool membersOnly => FlagState(MEMBERS_ONLY_FLAG);
    public bool regionState => FlagState(REGION_STATE_FLAG);
    public bool country => FlagState(COUNTRY_FLAG);
    public bool open => FlagState(OPEN_FLAG);
    public bool male => FlagState(MALE_FLAG);
    public bool female => FlagState(FEMALE_FLAG);

    public int ToInt() => filter;

    /// <summary>[Notification Filter: 101] for the value 5.</summary>
    public override string ToString() => "[Notification Filter: " + Convert.ToString(filter, 2) + "]";
}
