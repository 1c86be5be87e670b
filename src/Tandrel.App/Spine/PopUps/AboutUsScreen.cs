namespace Tandrel.App.Spine.PopUps;

/// <summary>About the app: fixed content laid out by the scene (see PopUpLayout).</summary>
public sealed class AboutUsScreen : PopUpScreen
{
    public override string title => "About Us";
}
