using Tandrel.App.Records;
using Tandrel.Toolkit;
using Tandrel.Toolkit.Json;

namespace Tandrel.App.ServerAccess;

/// <summary>
/// The one place where screens ask the server for data. Each operation builds its envelope, sends it through
/// <see cref="APIInterface"/> and calls its callback exactly once with (error text or null, result): later on
/// the UI thread, or before it returns when the answer comes from a cache. A transport error text reaches the
/// callback unchanged. An exception thrown by a callback is logged and goes no further.
/// </summary>
/// <remarks>
/// Replies that found nothing: the profile operations give a record whose <c>hasData</c> is false (also for an
/// empty body); the detail operations give no record and no error ("noData" or an empty body, nothing cached);
/// the list operations give their fixed texts for an empty array, an empty body or a reply that is no array;
/// the icon gives <see cref="NoIconText"/> when the reply holds no picture.
/// </remarks>
public sealed partial class DataManager
{
    public const string NoLocationsText = "No Locations Found";
    public const string NoCountryCodesText = "No Country Codes Found";
    public const string NoIconText = "No Icon Found";
    /// <summary>Error text of <see cref="SetUserIcon"/> when the picture cannot be scaled or encoded; nothing is sent.</summary>
    public const string PictureNotPreparedText = "The picture could not be prepared";

    /// <summary>Side of the square icon sent by <see cref="SetUserIcon"/>.</summary>
    public const int IconSize = 256;
    public const int IconJpegQuality = 75;

    private static readonly Logger log = Log.For("[DataManager] ");

    /// <summary>The single operations object; set when it is created.</summary>
    public static DataManager? instance { get; private set; }

    static DataManager() => SceneStatics.Register(() => instance = null);

    private readonly Dictionary<int, ClubInfo> clubInfos = new();
    private readonly Dictionary<int, GolferInfo> golferInfos = new();

    /// <summary>Creates the operations object with empty caches and records it as <see cref="instance"/>.</summary>
    public DataManager() => instance = this;

    /// <summary>Club details fetched in this run, by club identifier; the first record stored is kept.</summary>
    public IReadOnlyDictionary<int, ClubInfo> clubInfoCache => clubInfos;

    /// <summary>Golfer details fetched in this run, by golfer identifier; the first record stored is kept.</summary>
    public IReadOnlyDictionary<int, GolferInfo> golferInfoCache => golferInfos;

    // ---- profile ----

    /// <summary>The user's profile; a record with <c>hasData</c> false when the server has none.</summary>
    public void GetUserData(int userId, string emailAddress, UserDataHandler callback)
    {
        var request = ServerOperations.GetUserData.CreateRequest().Add("userId", userId);
        SendJson<UserData>(request, reply => (null, ReadUserData(userId, emailAddress, reply)), callback.Invoke);
    }

    /// <summary>Saves profile fields (every value as text, in the map's order) and answers the saved profile.</summary>
    public void UpdateUserData(int userId, string emailAddress, IEnumerable<KeyValuePair<string, string>> data, UserDataHandler callback)
    {
        var pairs = new RequestArray();
        foreach (var (key, value) in data)
            pairs.Add(new RequestObject().Add("key", key).Add("value", value));
        var request = ServerOperations.UpdateUserData.CreateRequest().Add("userId", userId).Add("data", pairs);
        SendJson<UserData>(request, reply => (null, ReadUserData(userId, emailAddress, reply)), callback.Invoke);
    }

    /// <summary>Replaces the golfer's further areas; on success the golfer's lists hold the areas the server confirmed.</summary>
    public void SetGolferLocations(UserData golfer, IEnumerable<Location> locations, ErrorHandler callback)
    {
        ArgumentNullException.ThrowIfNull(golfer);
        var pairs = new RequestArray();
        foreach (var location in locations)
            pairs.Add(new RequestArray().Add(golfer.userId).Add(location.id));
        var request = ServerOperations.SetGolferLocations.CreateRequest().Add("userId", golfer.userId).Add("locations", pairs);
        SendJson<List<Location>>(request, reply => (null, Location.ReadList(reply?["locations"])), (error, _) => callback(error),
            golfer.UpdateLocations);
    }

    internal static UserData ReadUserData(int userId, string emailAddress, JsonItem? reply)
    {
        var record = new UserData(userId, emailAddress);
        record.SetData(reply);
        return record;
    }

    // ---- public details ----

    /// <summary>A club's public details; no record and no error when the server does not know the club.</summary>
    public void GetClubInfo(int clubId, ClubInfoHandler callback) =>
        GetDetails(clubInfos, clubId, () => ServerOperations.GetClubInfo.CreateRequest().Add("clubId", clubId), ReadClubInfo, callback.Invoke);

    /// <summary>A golfer's public details; no record and no error when the server does not know the golfer.</summary>
    public void GetGolferInfo(int golferId, GolferInfoHandler callback) =>
        GetDetails(golferInfos, golferId, () => ServerOperations.GetGolferInfo.CreateRequest().Add("golferId", golferId), ReadGolferInfo, callback.Invoke);

    /// <summary>Null for an empty body, a reply with "noData" or a reply that is no object.</summary>
    internal static ClubInfo? ReadClubInfo(JsonItem? reply) => ReadDetails(reply, ClubInfo.FromReply);

    /// <summary>Null for an empty body, a reply with "noData" or a reply that is no object.</summary>
    internal static GolferInfo? ReadGolferInfo(JsonItem? reply) => ReadDetails(reply, GolferInfo.FromReply);

    private static T? ReadDetails<T>(JsonItem? reply, Func<JsonItem, T> fromReply) where T : class =>
        reply == null || !reply.IsObject || Replies.HasNoData(reply) ? null : fromReply(reply);

    /// <summary>
    /// The cached record of <paramref name="id"/> at once; otherwise sends the request and caches the record the
    /// reply holds (the first one stored is kept).
    /// </summary>
    private static void GetDetails<T>(Dictionary<int, T> cache, int id, Func<RequestObject> request, Func<JsonItem?, T?> read, Action<string?, T?> callback)
        where T : class
    {
        if (cache.TryGetValue(id, out var cached))
        {
            Call(() => callback(null, cached));
            return;
        }
        SendJson<T>(request(), reply => (null, read(reply)), callback, record => cache.TryAdd(id, record));
    }

    // ---- reference lists ----

    /// <summary>Every area, in reply order; <see cref="NoLocationsText"/> when there are none.</summary>
    public void GetLocations(LocationsHandler callback)
    {
        SendJson<List<Location>>(ServerOperations.GetLocations.CreateRequest(), ReadLocations, callback.Invoke);
    }

    /// <summary>Every phone country code, in reply order (a "+" before each prefix); <see cref="NoCountryCodesText"/> when there are none.</summary>
    public void GetCountryCodes(CountryCodesHandler callback)
    {
        SendJson<List<CountryCode>>(ServerOperations.GetCountryCodes.CreateRequest(), ReadCountryCodes, callback.Invoke);
    }

    internal static (string?, List<Location>?) ReadLocations(JsonItem? reply)
    {
        var list = Location.ReadList(reply);
        return list.Count == 0 ? (NoLocationsText, null) : (null, list);
    }

    internal static (string?, List<CountryCode>?) ReadCountryCodes(JsonItem? reply)
    {
        var list = CountryCode.ReadList(reply);
        return list.Count == 0 ? (NoCountryCodesText, null) : (null, list);
    }

    // ---- icons ----

    /// <summary>The user's icon as stored on the server; <see cref="NoIconText"/> when there is none. Nothing is cached.</summary>
    public void GetUserIcon(int userId, Texture2DHandler callback)
    {
        var request = ServerOperations.GetUserIcon.CreateRequest().Add("userId", userId);
        APIInterface.MakeImageRequest(request,
            image => Call(() =>
            {
                if (image == null)
                    callback(NoIconText, null);
                else
                    callback(null, image);
            }),
            error => Call(() => callback(error, null)));
    }

    /// <summary>
    /// Scales <paramref name="texture"/> in place to 256 × 256 (bilinear, aspect ratio not kept), and stores it as
    /// the user's icon: a JPEG of quality 75 sent as Base64. The reply's content is ignored.
    /// </summary>
    public void SetUserIcon(int userId, Texture texture, ErrorHandler callback)
    {
        ArgumentNullException.ThrowIfNull(texture);
        string image;
        try
        {
            ImageCoding.ResizeInPlace(texture, IconSize, IconSize);
            image = Convert.ToBase64String(ImageCoding.EncodeJpeg(texture, IconJpegQuality));
        }
        catch (Exception e) when (e is InvalidOperationException or ArgumentException)
        {
            log.Error("The icon could not be encoded: " + e.Message);
            Later(() => callback(PictureNotPreparedText));
            return;
        }
        var request = ServerOperations.SetUserIcon.CreateRequest().Add("userId", userId).Add("image", image);
        SendIgnoringReply(request, callback);
    }

    // ---- plumbing ----

    /// <summary>
    /// Sends a JSON request: a transport error goes to <paramref name="done"/> unchanged with no result; a reply
    /// is turned into (error, result) by <paramref name="read"/>, off the UI thread, so <paramref name="read"/> must
    /// touch nothing but the reply (and values that do not change). On the UI thread <paramref name="apply"/>
    /// then gets a result read without error (for changes to shared state), and <paramref name="done"/> runs. A
    /// reader or <paramref name="apply"/> that throws counts as an unreadable reply.
    /// </summary>
    internal static void SendJson<T>(RequestObject request, Func<JsonItem?, (string? Error, T? Result)> read, Action<string?, T?> done,
        Action<T>? apply = null)
        where T : class
    {
        APIInterface.MakeAPIRequest(request,
            reply =>
            {
                try
                {
                    return read(reply);
                }
                catch (Exception e)
                {
                    log.Error($"{request["type"]}/{request["category"]}: the reply could not be read: {e.Message}");
                    return (APIInterface.InvalidReplyText, null);
                }
            },
            outcome =>
            {
                if (outcome.Error == null && outcome.Result != null && apply != null)
                {
                    try
                    {
                        apply(outcome.Result);
                    }
                    catch (Exception e)
                    {
                        log.Error($"{request["type"]}/{request["category"]}: the reply could not be applied: {e.Message}");
                        outcome = (APIInterface.InvalidReplyText, null);
                    }
                }
                Call(() => done(outcome.Error, outcome.Error == null ? outcome.Result : null));
            },
            error => Call(() => done(error, null)));
    }

    /// <summary>Any reply, an empty body included, is success; a transport error is passed on unchanged.</summary>
    private static void SendIgnoringReply(RequestObject request, ErrorHandler callback) =>
        APIInterface.MakeAPIRequest(request, _ => Call(() => callback(null)), error => Call(() => callback(error)));

    /// <summary>Runs a callback in a later frame (on the UI context), as a server answer would.</summary>
    private static void Later(Action callback)
    {
        var context = SynchronizationContext.Current;
        if (context != null)
            context.Post(_ => Call(callback), null);
        else
            Call(callback);
    }

    /// <summary>Runs a caller's callback; an exception it throws is logged, not passed on.</summary>
    internal static void Call(Action callback) => Log.Guard(callback, "[DataManager] A callback failed");
}
