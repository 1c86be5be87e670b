namespace Tandrel.App.App;

/// <summary>The registration controller: choose golfer or club, then fill in the profile form.</summary>
public class RegisterController : TandrelController
{
}
