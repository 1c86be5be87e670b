using System.Globalization;
using System.Text;
using Ical.Net;
using Ical.Net.CalendarComponents;
using Ical.Net.DataTypes;
using Ical.Net.Serialization;
using Tandrel.App.Controls.Images;
using Tandrel.App.Platform;
using Tandrel.App.Spine.Messages;
using Tandrel.Toolkit;

namespace Tandrel.App.Posts.Golfer;

/// <summary>
/// Adds a club's event to the golfer's calendar: an iCalendar file of the event (all day over its days, at its
/// venue, with its description and the club's contact address) saved in the user's download folder and opened
/// with the desktop's calendar program. The message box says where the file is.
/// </summary>
public static class EventCalendar
{
    private static readonly Logger log = Log.For("[EventCalendar] ");

    /// <summary>Held while the file is being written.</summary>
    public const string SavingLock = "SavingCalendar";

    public const string ProductId = "-//Tandrel//Club events//EN";

    static EventCalendar() => SceneStatics.Register(() =>
    {
        folder = DownloadFolder.Find;
        opener = new DesktopFileOpener();
    });

    /// <summary>Where the files go; the user's download folder unless replaced.</summary>
    public static Func<string> folder { get; set; } = DownloadFolder.Find;

    /// <summary>Opens a saved file with the desktop.</summary>
    public static IFileOpener opener { get; set; } = new DesktopFileOpener();

    /// <summary>The calendar text of <paramref name="ev"/>; <paramref name="clubName"/> names the organiser when known.</summary>
    public static string ToCalendarText(Records.Event ev, string? clubName, DateTime stampUtc)
    {
        ArgumentNullException.ThrowIfNull(ev);
        var first = DateOnly.FromDateTime(ev.start);
        var last = DateOnly.FromDateTime(ev.end ?? ev.start);
        if (last < first) last = first;
        var entry = new CalendarEvent
        {
            Uid = "event-" + ev.id.ToString(CultureInfo.InvariantCulture) + "@tandrel",
            Summary = ev.name,
            Location = ev.venue,
            Description = ev.description,
            DtStamp = new CalDateTime(stampUtc.ToUniversalTime(), CalDateTime.UtcTzId),
            // all day: the end of a date range is the day after its last day
            DtStart = new CalDateTime(first),
            DtEnd = new CalDateTime(last.AddDays(1)),
        };
        var address = ev.contactEmail.Trim();
        if (address.Length > 0)
        {
            entry.Contacts.Add(string.IsNullOrEmpty(clubName) ? address : clubName + " <" + address + ">");
            if (Uri.TryCreate("mailto:" + address, UriKind.Absolute, out var mailto))
                entry.Organizer = new Organizer { Value = mailto, CommonName = string.IsNullOrEmpty(clubName) ? null : clubName };
        }
        var calendar = new Ical.Net.Calendar { ProductId = ProductId };
        calendar.Events.Add(entry);
        return new CalendarSerializer().SerializeToString(calendar) ?? "";
    }

    /// <summary>A file name from the event's name: letters, digits, spaces, dashes and underscores only, with the event's number.</summary>
    public static string FileName(Records.Event ev)
    {
        var sb = new StringBuilder();
        foreach (var c in ev.name)
        {
            if (sb.Length >= 60) break;
            if (char.IsLetterOrDigit(c) || c is '-' or '_') sb.Append(c);
            else if (char.IsWhiteSpace(c) && sb.Length > 0 && sb[^1] != ' ') sb.Append(' ');
        }
        var name = sb.ToString().Trim();
        if (name.Length == 0) name = "Event";
        return name + " (" + ev.id.ToString(CultureInfo.InvariantCulture) + ").ics";
    }

    /// <summary>Writes the file into <see cref="folder"/> (made when missing) and returns its full path.</summary>
    public static string Save(Records.Event ev, string? clubName)
    {
        var directory = Path.GetFullPath(folder());
        Directory.CreateDirectory(directory);
        var path = Path.Combine(directory, FileName(ev));
        var temporary = path + ".part";
        File.WriteAllText(temporary, ToCalendarText(ev, clubName, DateTime.UtcNow), new UTF8Encoding(false));
        File.Move(temporary, path, overwrite: true);
        return path;
    }

    /// <summary>The saving done by the last <see cref="Add"/>, for callers that wait for it.</summary>
    public static Task<string?> lastAdd { get; private set; } = Task.FromResult<string?>(null);

    /// <summary>
    /// Saves the event's file off the interface thread under <see cref="SavingLock"/>, says where it is, then
    /// opens it with the desktop; says so when no calendar program took it.
    /// </summary>
    public static void Add(Records.Event ev, string? clubName)
    {
        ArgumentNullException.ThrowIfNull(ev);
        lastAdd = AddAsync(ev, clubName);
    }

    private static async Task<string?> AddAsync(Records.Event ev, string? clubName)
    {
        LockScreen.AddLock(SavingLock);
        string path;
        try
        {
            path = await Task.Run(() => Save(ev, clubName));
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            log.Error("Saving " + ev + ": " + ex.Message);
            MessageBox.DisplayMessage("Could not save the event for your calendar: " + ex.Message);
            return null;
        }
        finally
        {
            LockScreen.RemoveLock(SavingLock);
        }
        MessageBox.DisplayMessage("Event saved to " + PictureFolders.Display(path));
        bool opened;
        try { opened = await opener.OpenAsync(path); }
        catch (Exception ex)
        {
            log.Error("Opening " + path + ": " + ex.Message);
            opened = false;
        }
        if (!opened) MessageBox.DisplayMessage("No calendar program opened it: import the file into your calendar");
        return path;
    }
}
