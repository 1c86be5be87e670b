using System.Globalization;
using Tandrel.App.Records;
using Tandrel.Toolkit;

namespace Tandrel.App.Admin;

/// <summary>A row of the posts manager: its posting's labels and a delete button that asks first.</summary>
public abstract class ManagePostTab : Component
{
    public Label? idLabel;
    public Button? deleteButton;

    protected override void Awake() => deleteButton?.onClick.AddListener(Delete);

    /// <summary>Opens the confirmation with the row's posting.</summary>
    public abstract void Delete();

    protected static void Show(Label? label, string text)
    {
        if (label != null) label.text = text;
    }

    public const string DateFormat = "ddd, d MMM yyyy";

    protected static string Id(int id) => id.ToString(CultureInfo.InvariantCulture);
}

/// <summary>A golfer request's row: id, preferred club and comment.</summary>
public sealed class ManageRequestTab : ManagePostTab
{
    public Label? preferredLabel, commentLabel;
    /// <summary>The request's first day (and last, when it has one), to tell rows apart.</summary>
    public Label? datesLabel;
    public GolferRequest? request { get; private set; }

    public void Init(GolferRequest value)
    {
        request = value;
        Show(idLabel, Id(value.id));
        Show(preferredLabel, value.preferredClub);
        // a request naming no club shows no empty "Preferred club" caption
        preferredLabel?.gameObject.parent?.SetActive(!string.IsNullOrWhiteSpace(value.preferredClub));
        Show(commentLabel, value.comment);
        var start = value.start.ToString(DateFormat, CultureInfo.CurrentCulture);
        Show(datesLabel, value.end is { } end && end.Date != value.start.Date ? start + " – " + end.ToString(DateFormat, CultureInfo.CurrentCulture) : start);
    }

    public override void Delete()
    {
        if (request != null) DeletePostScreen.Open(request);
    }
}

/// <summary>An event's row: id, name, description, value and venue.</summary>
public sealed class ManageEventTab : ManagePostTab
{
    public Label? nameLabel, descriptionLabel, valueLabel, venueLabel;
    public Event? ev { get; private set; }

    public void Init(Event value)
    {
        ev = value;
        Show(idLabel, Id(value.id));
        Show(nameLabel, value.name);
        Show(descriptionLabel, value.description);
        Show(valueLabel, value.value);
        Show(venueLabel, value.venue);
    }

    public override void Delete()
    {
        if (ev != null) DeletePostScreen.Open(ev);
    }
}

/// <summary>A deal's row: id, name, description and value.</summary>
public sealed class ManageDealTab : ManagePostTab
{
    public Label? nameLabel, descriptionLabel, valueLabel;
    public Deal? deal { get; private set; }

    public void Init(Deal value)
    {
        deal = value;
        Show(idLabel, Id(value.id));
        Show(nameLabel, value.name);
        Show(descriptionLabel, value.description);
        Show(valueLabel, value.value);
    }

    public override void Delete()
    {
        if (deal != null) DeletePostScreen.Open(deal);
    }
}
