using Tandrel.App.Records;
using Tandrel.Toolkit;
using Tandrel.Toolkit.Json;

namespace Tandrel.App.ServerAccess;

// Completion callbacks of the server operations. Each is called exactly once: on success with no error text
// (null) and the result, on failure with the error text and no result. A caller treats "" like null.

public delegate void ErrorHandler(string? errorMessage);

public delegate void UserDataHandler(string? errorMessage, UserData? userData);

public delegate void ClubInfoHandler(string? error, ClubInfo? clubInfo);

public delegate void GolferInfoHandler(string? error, GolferInfo? golferInfo);

public delegate void LocationsHandler(string? errorMessage, List<Location>? locations);

public delegate void CountryCodesHandler(string? errorMessage, List<CountryCode>? countries);

public delegate void Texture2DHandler(string? error, Texture? texture);

public delegate void GolferRequestsHandler(string? errorMessage, List<GolferRequest>? requests);

public delegate void GolferRequestDataHandler(string? errorMessage, List<GolferRequestData>? requests);

public delegate void PlaceHandler(string? error, Place? place);

public delegate void DealsHandler(string? errorMessage, List<Deal>? deals);

/// <summary>Each deal with the golfer's response to it, in reply order.</summary>
public delegate void DealsWithResponsesHandler(string? errorMessage, OrderedDictionary<Deal, DealResponse>? deals);

public delegate void EventsHandler(string? errorMessage, List<Event>? deals);

/// <summary>Each event with the golfer's response to it, in reply order.</summary>
public delegate void EventsWithResponsesHandler(string? errorMessage, OrderedDictionary<Event, EventResponse>? events);

public delegate void NotificationSettingsHandler(string? error, NotificationSettings? settings);

public delegate void ClubLevelsHandler(string? error, ClubLevels? settings);

public delegate void DateTimeHandler(string? errorMessage, DateTime? dateTime);

public delegate void TimeOfDayHandler(string? errorMessage, TimeOfDay? timeOfDay);

/// <summary>Receives the parsed reply of a JSON request; null when the reply body was empty.</summary>
public delegate void JsonReplyHandler(JsonItem? reply);

/// <summary>Receives the decoded picture of an image request; null when the reply held no picture.</summary>
public delegate void ImageReplyHandler(Texture? image);
