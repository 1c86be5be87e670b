namespace Tandrel.App.App;

/// <summary>The login controller: log in, create an account, forgotten password, automatic login.</summary>
public class LoginController : TandrelController
{
}
