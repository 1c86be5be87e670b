using System.Globalization;
using Tandrel.App.Records;

namespace Tandrel.App.Posts.Golfer;

/// <summary>
/// The dates of the golfer's post screens and the prepared e-mail with which a golfer answers a club's deal or
/// event: the subject, and a body that introduces the golfer, leaving a placeholder for their own message.
/// </summary>
public static class ResponseTexts
{
    public const string SubjectSuffix = ", Tandrel";

    /// <summary>The last day of a post: its end when it has one, else its start.</summary>
    public static DateTime LastDay(ClubPost post) => post.end ?? post.start;

    /// <summary>A date on a card, "ddd, d MMM yyyy" with the device's month and weekday names (Tue, 5 Mar 2024).</summary>
    public static string CardDate(DateTime date) => date.ToString("ddd, d MMM yyyy", CultureInfo.CurrentCulture);

    /// <summary>A date on a respond screen, "dd/MM/yyyy" (05/03/2024).</summary>
    public static string ScreenDate(DateTime date) => date.ToString("dd/MM/yyyy", CultureInfo.InvariantCulture);

    /// <summary>A date in a prepared message, "dd/MM/yy" (05/03/24).</summary>
    public static string MessageDate(DateTime date) => date.ToString("dd/MM/yy", CultureInfo.InvariantCulture);

    public static string Subject(ClubPost post) => post.name + SubjectSuffix;

    /// <summary>"between 05/03/24 and 12/03/24" for a deal with an end, else "on 05/03/24".</summary>
    public static string DealDatePhrase(Deal deal) =>
        deal.end is { } end
            ? "between " + MessageDate(deal.start) + " and " + MessageDate(end)
            : "on " + MessageDate(deal.start);

    /// <summary>The prepared message to the club about <paramref name="deal"/> from <paramref name="golfer"/>.</summary>
    public static string DealBody(Deal deal, UserData golfer) =>
        "I am responding to your posting on "
        + deal.GetCategoryWord()
        + " called "
        + deal.name
        + " at "
        + deal.value
        + DealDatePhrase(deal)
        + "\n\nMy name is "
        + golfer.name
        + ", my phone number is "
        + golfer.phone
        + "\n\nMessage: [enter message here]\n\n";

    /// <summary>The prepared entry request to the club for <paramref name="ev"/> from <paramref name="golfer"/>.</summary>
    public static string EventBody(Event ev, UserData golfer) =>
        "I am responding to "
        + ev.name
        + " at "
        + ev.venue
        + "\n\nMy name is: "
        + golfer.name
        + "\nClub / Membership number: "
        + golfer.golferClubId.ToString(CultureInfo.InvariantCulture)
        + " / "
        + golfer.golferMembershipId.ToString(CultureInfo.InvariantCulture)
        + "\nMy handicap is: "
        + golfer.golferHandicap.ToString(CultureInfo.CurrentCulture)
        + "\nPhone Number: "
        + golfer.phone
        + "\n\nPlease enter me in this event.\n\nMessage: [enter message here]\n\n";
}
