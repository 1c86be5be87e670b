using Tandrel.App.Records;
using Tandrel.App.ServerAccess;
using Tandrel.App.Spine;
using Tandrel.App.Spine.Links;
using Tandrel.App.Spine.Messages;
using Tandrel.App.Spine.PopUps;
using Tandrel.Toolkit;

namespace Tandrel.App.Posts.Golfer;

/// <summary>
/// What the deal and event respond screens share: the post's texts, its days and its club's name, and the
/// answer by a prepared e-mail to the post's contact address that records the golfer's standing as responded.
/// </summary>
public abstract class ContactPostScreen<TPost> : PopUpScreen where TPost : ClubPost
{
    public Label? titleField, valueField, startField, endField, clubField, descriptionField;

    /// <summary>The post shown; none while closed.</summary>
    protected TPost? shown { get; private set; }

    /// <summary>Every label the screen fills.</summary>
    protected abstract IEnumerable<Label?> labels { get; }

    protected override void OnOpen() => Clear();

    protected override void OnClose() => Clear();

    /// <summary>Forgets the post and empties every label.</summary>
    public void Clear()
    {
        shown = null;
        foreach (var label in labels)
            if (label != null) label.text = "";
    }

    /// <summary>Opens <paramref name="screen"/> on <paramref name="post"/>; logs when the scene holds no such screen.</summary>
    protected static void OpenOn(ContactPostScreen<TPost>? screen, TPost post, string screenName)
    {
        ArgumentNullException.ThrowIfNull(post);
        if (screen is null)
        {
            Log.Error($"[{screenName}] No respond screen in the scene");
            return;
        }
        screen.OpenScreen();
        screen.Show(post);
    }

    /// <summary>Fills the labels of the kind's own fields; the shared ones are filled already.</summary>
    protected abstract void ShowDetails(TPost post);

    /// <summary>
    /// Opens the prepared e-mail with <paramref name="body"/> to the post's contact address, then records the
    /// golfer's standing through <paramref name="record"/> and runs <paramref name="answered"/> when the server
    /// has answered (an error is shown first).
    /// </summary>
    protected void Respond(Func<TPost, UserData, string> body, Action<DataManager, int, TPost, ErrorHandler> record,
        Action answered)
    {
        var data = DataManager.instance;
        if (shown is not { } p || TandrelApp.currentUser is not { } golfer) return;
        ExternalLinks.OpenEmail(p.contactEmail, ResponseTexts.Subject(p), body(p, golfer));
        if (data == null) return;
        record(data, golfer.userId, p, error =>
        {
            if (!string.IsNullOrEmpty(error)) MessageBox.DisplayMessage(error);
            answered();
        });
    }

    protected static void Set(Label? label, string text)
    {
        if (label != null) label.text = text;
    }

    private void Show(TPost p)
    {
        shown = p;
        Set(titleField, p.name);
        Set(valueField, p.value);
        Set(descriptionField, p.description);
        Set(startField, ResponseTexts.ScreenDate(p.start));
        Set(endField, ResponseTexts.ScreenDate(ResponseTexts.LastDay(p)));
        ShowDetails(p);
        Set(clubField, "");
        DataManager.instance?.GetClubInfo(p.clubId, (error, info) =>
        {
            if (destroyed || !ReferenceEquals(shown, p)) return;
            Set(clubField, string.IsNullOrEmpty(error) && info != null ? info.clubName : "");
        });
    }
}
