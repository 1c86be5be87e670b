using Tandrel.App.ServerAccess;
using Tandrel.App.Spine;
using Tandrel.Toolkit;

namespace Tandrel.App.Admin;

/// <summary>
/// The operator tools' full-screen area. On opening it asks the server whether the logged-in account is an
/// operator: an operator sees the three tools' tabs, anyone else a refusal with a way to log out.
/// </summary>
public sealed class OperatorController : TandrelController
{
    public const string NotOperatorText = "This account is not an operator";

    public TandrelScreen? firstScreen;
    /// <summary>The tabs and the tools; shown only to an operator.</summary>
    public UiObject[] toolsObjects = [];
    /// <summary>The refusal panel and its texts.</summary>
    public UiObject? refusalObject;
    public Label? refusalTitle, refusalText;
    public UiObject? loadingObject;

    /// <summary>The check now running (a completed task when none).</summary>
    public Task checking { get; private set; } = Task.CompletedTask;

    /// <summary>True once the server has accepted the account as an operator's.</summary>
    public bool isOperator { get; private set; }

    public override void OnOpen() => checking = CheckAsync();

    public override void OnClose()
    {
        isOperator = false;
        firstScreen?.Close();
    }

    /// <summary>Asks again (after a failure that was not a refusal).</summary>
    public void TryAgain() => checking = CheckAsync();

    public void LogOut() => TandrelApp.instance?.LogOut();

    private async Task CheckAsync()
    {
        foreach (var o in toolsObjects) o.SetActive(false);
        refusalObject?.SetActive(false);
        loadingObject?.SetActive(true);
        string? error = null;
        await APIInterface.RequestRoutine(AdminOperations.GetAuditLog.CreateRequest(), _ => { }, e => error = e);
        loadingObject?.SetActive(false);
        if (TandrelController.currentlyOpen != this) return;
        isOperator = string.IsNullOrEmpty(error);
        if (isOperator)
        {
            foreach (var o in toolsObjects) o.SetActive(true);
            firstScreen?.Open();
            return;
        }
        var refused = error!.Contains("403", StringComparison.Ordinal);
        if (refusalTitle != null) refusalTitle.text = refused ? NotOperatorText : "The operator tools could not start";
        if (refusalText != null)
            refusalText.text = refused
                ? $"{TandrelApp.currentUser?.emailAddress ?? "This account"} has no operator role, so the operator tools stay closed. " +
                  "An operator's role is granted on the server with the grant-operator command."
                : error;
        refusalObject?.SetActive(true);
    }
}
