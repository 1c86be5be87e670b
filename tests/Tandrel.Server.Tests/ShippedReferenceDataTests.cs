/*
 * Runs a server on the shipped reference data instead of the small test fixtures and checks that
 * the country and area lists are consistent with each other. It then saves a golfer profile in one
 * of the shipped areas, to show that profiles draw on the same data as the lists.
 */
using System.Text.Json;

namespace Tandrel.Server.Tests;

/// <summary>The reference data files that ship beside the server load and answer the list operations.</summary>
public class ShippedReferenceDataTests
{
    [Fact]
    public async Task ShippedFilesLoadIntoTheListReplies()
    {
        await using var rig = await ServerRig.StartAsync(o => o.DataFolder = "data");
        var user = await rig.NewUserAsync("kiri@example.com");

        var countries = (await rig.CallAsync(user, "countryCodes", "getCountryCodes")).EnumerateArray().ToList();
        var nz = countries.Single(c => c.GetProperty("id").GetInt32() == 151);
        Assert.Equal("New Zealand", nz.GetProperty("countryName").GetString());
        Assert.Equal("NZ", nz.GetProperty("countryCode").GetString());
        Assert.Equal("64", nz.GetProperty("phonePrefix").GetString());
        Assert.All(countries, c => Assert.Matches("^[0-9]+$", c.GetProperty("phonePrefix").GetString()!));
        // Ids must be unique, since a profile refers to its country by id alone.
        Assert.Equal(countries.Count, countries.Select(c => c.GetProperty("id").GetInt32()).Distinct().Count());

        var areas = (await rig.CallAsync(user, "locations", "getLocations")).EnumerateArray().ToList();
        Assert.True(areas.Count > 1000, $"{areas.Count} areas");
        // Areas name their country by text and carry no id, so a spelling that differs between the
        // two lists fails here.
        var countryNames = countries.Select(c => c.GetProperty("countryName").GetString()).ToHashSet();
        Assert.All(areas, a =>
        {
            Assert.Contains(a.GetProperty("country").GetString(), countryNames);
            Assert.InRange(a.GetProperty("defaultLatitude").GetDouble(), -90, 90);
            Assert.InRange(a.GetProperty("defaultLongitude").GetDouble(), -180, 180);
            Assert.True(a.GetProperty("defaultRadius").GetInt32() > 0);
        });
        // The id is looked up by name, so the test does not depend on how the shipped areas are
        // numbered.
        var auckland = areas.First(a => a.GetProperty("country").GetString() == "New Zealand" && a.GetProperty("region").GetString() == "Auckland");

        // A profile in a shipped area reads back with that area's point.
        var form = ServerRig.GolferForm(user.Email).Where(p => p.Item1 != "primaryLocationId")
            .Append(("primaryLocationId", auckland.GetProperty("id").GetInt32().ToString())).ToArray();
        var saved = await rig.SaveProfileAsync(user, form);
        // Exact equality is fair here: both numbers come from the server's JSON for the same area.
        Assert.Equal(auckland.GetProperty("defaultLatitude").GetDouble(), saved.GetProperty("defaultLatitude").GetDouble());
        Assert.Equal(JsonValueKind.Number, saved.GetProperty("defaultRadius").ValueKind);
    }
}
