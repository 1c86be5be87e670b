namespace Tandrel.App.Accounts;

/// <summary>
/// The build's settings of the account-login client. Bound from the "Accounts" section
/// (appsettings.json, then <c>TANDREL_Accounts__Address</c> and so on, then the command line).
/// </summary>
public sealed class AccountLoginSettings
{
    /// <summary>
    /// The full address of the account endpoint, for example http://127.0.0.1:5080/account. The program resolves
    /// an empty setting (the "/account" address beside the application server in use) before it makes the client.
    /// </summary>
    public string Address { get; set; } = "";

    /// <summary>Game identifier sent with every form; the server may insist on a particular one.</summary>
    public string GameId { get; set; } = "tandrel";

    /// <summary>Shared phrase of the account form; when set, every form carries a digest made with it.</summary>
    public string SecurityPhrase { get; set; } = "";

    /// <summary>Sends the form as query parameters of a GET instead of a posted body. Off by default: a query
    /// string ends up in logs of proxies and servers, and the form carries the password.</summary>
    public bool UseQueryParameters { get; set; }

    /// <summary>The account fields the answer is asked to return.</summary>
    public string Fields { get; set; } = "uid,user_email";

    /// <summary>Seconds before a request that has not been answered fails.</summary>
    public double TimeoutSeconds { get; set; } = 30;
}
