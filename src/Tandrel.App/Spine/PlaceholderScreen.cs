namespace Tandrel.App.Spine;

/// <summary>A tabbed screen that shows only its title and a line of text, until the real screen takes its tab.</summary>
public sealed class PlaceholderScreen : TandrelScreen
{
    /// <summary>The header title.</summary>
    public string title = "";

    public override string titleLabel => title;
}
