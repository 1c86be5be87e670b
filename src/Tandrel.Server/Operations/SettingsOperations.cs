using System.Text.Json;
using Tandrel.Server.Api;
using Tandrel.Server.Storage;

namespace Tandrel.Server.Operations;

/// <summary>
/// "notificationSettings"/"getUserSettings": the golfer's twelve settings members; a golfer who never stored any
/// gets the settings in effect for them (local on, outside reach Region).
/// </summary>
internal sealed class GetUserSettings(SettingsStore settings) : IOperation
{
    public async ValueTask<OperationResult> HandleAsync(OperationContext context) =>
        SettingsJson.Prefs(await settings.PrefsOfAsync(context.RequireInt("userId"), context.Aborted));
}

/// <summary>
/// "notificationSettings"/"setUserSettings": stores the {"key", "value"} pairs of "data" over the golfer's
/// current settings (a switch is on for any value but 0, a reach is 0 to 3) and answers the stored settings.
/// </summary>
internal sealed class SetUserSettings(SettingsStore settings) : IOperation
{
    public async ValueTask<OperationResult> HandleAsync(OperationContext context)
    {
        var userId = context.RequireInt("userId");
        var pairs = SettingsJson.Pairs(context, NotificationPrefs.Categories.Length * 2);
        var prefs = (await settings.PrefsOfAsync(userId, context.Aborted)).Copy();
        foreach (var (key, value) in pairs)
        {
            var (category, isLocal) = SettingsJson.SettingOf(key);
            if (isLocal) prefs.Local[category] = value != 0;
            else if (value is >= 0 and <= NotificationPrefs.MaxOutside) prefs.Outside[category] = value;
            else throw RequestException.BadRequest($"Setting \"{key}\" must be 0 (off), 1 (region), 2 (country) or 3 (all)");
        }
        await settings.SavePrefsAsync(userId, prefs, context.Aborted);
        return SettingsJson.Prefs(prefs);
    }
}

/// <summary>"clubLevels"/"getClubLevels": the club's level per category (Members, 0, for a club without levels or an unknown number).</summary>
internal sealed class GetClubLevels(SettingsStore settings, ProfileStore profiles) : IOperation
{
    public async ValueTask<OperationResult> HandleAsync(OperationContext context)
    {
        var club = await profiles.FindClubByNumberAsync(context.RequireInt("clubId"), context.Aborted);
        var levels = club is null ? new int[PostCategory.Count] : await settings.LevelsOfAsync(club.UserId, context.Aborted);
        return SettingsJson.Levels(levels);
    }
}

/// <summary>"clubLevels"/"setClubLevels" (operators only): stores the club's levels given in "data" and answers all seven.</summary>
internal sealed class SetClubLevels(SettingsStore settings, ProfileStore profiles, PostStore posts, AdminStore admin) : IOperation
{
    public async ValueTask<OperationResult> HandleAsync(OperationContext context)
    {
        var number = context.RequireInt("clubId");
        var pairs = SettingsJson.Pairs(context, PostCategory.Count);
        var club = await profiles.FindClubByNumberAsync(number, context.Aborted)
            ?? throw new RequestException(404, $"There is no club with the number {number}");
        var levels = await settings.LevelsOfAsync(club.UserId, context.Aborted);
        foreach (var (key, value) in pairs)
        {
            var category = Array.IndexOf(PostCategory.Keys, key);
            if (category < 0) throw RequestException.BadRequest($"Unknown level \"{key}\"");
            if (value is < 0 or > 3)
                throw RequestException.BadRequest($"Level \"{key}\" must be 0 (members only), 1 (region), 2 (country) or 3 (global)");
            levels[category] = value;
        }
        await settings.SaveLevelsAsync(club.UserId, levels, context.Aborted);
        await admin.AuditAsync(Audit.Of(context), $"club {number}: " + string.Join(",", levels), context.Aborted);
        // The reach in effect of the club's posts follows its levels.
        posts.ForgetLive();
        return SettingsJson.Levels(levels);
    }
}

internal static class SettingsJson
{
    private static readonly string[] SettingKeys = NotificationPrefs.Categories
        .SelectMany(c => new[] { PostCategory.Keys[c] + "Local", PostCategory.Keys[c] + "Global" }).ToArray();

    /// <summary>The category and side of a settings key; refused with a 400 when it names no setting.</summary>
    public static (int Category, bool IsLocal) SettingOf(string key)
    {
        var index = Array.IndexOf(SettingKeys, key);
        if (index < 0) throw RequestException.BadRequest($"Unknown setting \"{key}\"");
        return (NotificationPrefs.Categories[index / 2], index % 2 == 0);
    }

    public static OperationResult Prefs(NotificationPrefs prefs) => OperationResult.Json(w =>
    {
        w.WriteStartObject();
        foreach (var c in NotificationPrefs.Categories)
        {
            w.WriteNumber(PostCategory.Keys[c] + "Local", prefs.Local[c] ? 1 : 0);
            w.WriteNumber(PostCategory.Keys[c] + "Global", prefs.Outside[c]);
        }
        w.WriteEndObject();
    });

    public static OperationResult Levels(int[] levels) => OperationResult.Json(w =>
    {
        w.WriteStartObject();
        for (int c = 0; c < PostCategory.Count; c++) w.WriteNumber(PostCategory.Keys[c], levels[c]);
        w.WriteEndObject();
    });

    /// <summary>The {"key": text, "value": integer} objects of "data", at most <paramref name="max"/> of them.</summary>
    public static List<(string Key, int Value)> Pairs(OperationContext context, int max)
    {
        var data = context.RequireArray("data");
        if (data.GetArrayLength() > max) throw RequestException.BadRequest($"Member \"data\" may hold at most {max} entries");
        var pairs = new List<(string, int)>();
        foreach (var entry in data.EnumerateArray())
        {
            if (entry.ValueKind != JsonValueKind.Object
                || !entry.TryGetProperty("key", out var key) || key.ValueKind != JsonValueKind.String
                || !entry.TryGetProperty("value", out var value))
                throw RequestException.BadRequest("Each entry of \"data\" must be an object with a text \"key\" and an integer \"value\"");
            pairs.Add((OperationContext.ReadText(key, "A key in \"data\""), OperationContext.ReadInt(value, "A value in \"data\"")));
        }
        return pairs;
    }
}
