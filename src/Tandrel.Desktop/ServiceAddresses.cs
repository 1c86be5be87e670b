namespace Tandrel.Desktop;

/// <summary>
/// The account endpoint and the password-reset page the app uses, resolved once from the settings and the
/// application server in use: a setting that is empty stands for the server's own address of it.
/// </summary>
public static class ServiceAddresses
{
    public const string AccountPath = "/account";
    public const string ResetPagePath = "/reset-password";

    /// <summary>
    /// <paramref name="accountSetting"/> and <paramref name="resetPageSetting"/> as set, or, where empty, the
    /// address beside the server that takes envelopes at <paramref name="apiAddress"/>.
    /// </summary>
    public static (string account, string resetPage) Resolve(string accountSetting, string resetPageSetting, string apiAddress) =>
        (Beside(accountSetting, apiAddress, AccountPath), Beside(resetPageSetting, apiAddress, ResetPagePath));

    private static string Beside(string setting, string apiAddress, string path) =>
        string.IsNullOrWhiteSpace(setting) ? new Uri(new Uri(apiAddress), path).ToString() : setting.Trim();
}
