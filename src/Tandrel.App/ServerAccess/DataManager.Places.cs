using Tandrel.App.Records;
using Tandrel.Toolkit.Json;

namespace Tandrel.App.ServerAccess;

/// <summary>Receives the places of an address completion, in reply order.</summary>
public delegate void PlacesHandler(string? errorMessage, List<Place>? places);

// Places: reverse geocoding of a map point and address completion.
public sealed partial class DataManager
{
    /// <summary>The reply of a reverse geocoding was no valid place object (or had no body).</summary>
    public const string UnparsablePlaceText = "Unable To Parse Place";

    /// <summary>The place at a point, as the server geocodes it.</summary>
    public void GetPlaceFromLatLng(double latitude, double longitude, PlaceHandler callback)
    {
        var request = ServerOperations.GetPlaceFromLatLng.CreateRequest().Add("latitude", latitude).Add("longitude", longitude);
        SendJson<Place>(request, ReadPlace, callback.Invoke);
    }

    public void GetPlaceFromLatLng(GeoPoint latLng, PlaceHandler callback) =>
        GetPlaceFromLatLng(latLng.latitude, latLng.longitude, callback);

    /// <summary>
    /// The server's suggestions for a partly typed address, in reply order; suggestions that are no valid place
    /// are skipped, and an empty body gives an empty list.
    /// </summary>
    public void AutoCompleteAddress(string partialAddress, PlacesHandler callback)
    {
        var request = ServerOperations.AutoCompleteAddress.CreateRequest().Add("partialAddress", partialAddress ?? "");
        SendJson<List<Place>>(request, reply => (null, Place.ReadList(reply)), callback.Invoke);
    }

    internal static (string?, Place?) ReadPlace(JsonItem? reply) =>
        Place.TryParsePlace(reply, out var place) ? (null, place) : (UnparsablePlaceText, null);
}
