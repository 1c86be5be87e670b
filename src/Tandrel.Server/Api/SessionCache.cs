using Tandrel.Server.Accounts;

namespace Tandrel.Server.Api;

/// <summary>Looks up session tokens. Kept as its own seam so that a short-lived cache can sit here if lookups ever dominate.</summary>
internal sealed class SessionCache
{
    private readonly AccountStore _store;

    public SessionCache(AccountStore store) => _store = store;

    public AccountUser? Find(string token) => _store.FindSession(token);
}
