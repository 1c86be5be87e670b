using Tandrel.Toolkit;

namespace Tandrel.App.Spine.PopUps;

/// <summary>A pop-up that shows one shipped text resource in its text area, loaded when the pop-up is created.</summary>
public abstract class TextPopup : PopUpScreen
{
    private Label? area;

    /// <summary>The name of the text resource.</summary>
    protected abstract string resourceName { get; }

    /// <summary>The text loaded from the resource.</summary>
    public string text { get; private set; } = "";

    /// <summary>The label that shows the text; takes the text as soon as it is set.</summary>
    public Label? textArea
    {
        get => area;
        set
        {
            area = value;
            if (area != null) area.text = text;
        }
    }

    protected override void Awake()
    {
        text = TextResources.Load(resourceName);
        if (area != null) area.text = text;
    }
}

/// <summary>How to use the app, from the "Help" text resource.</summary>
public sealed class HelpPopup : TextPopup
{
    public override string title => "Help";
    protected override string resourceName => "Help";
}

/// <summary>The terms of use and privacy, from the "TermsAndConditions" text resource.</summary>
public sealed class TermsAndConditionsPopup : TextPopup
{
    public override string title => "Terms And Conditions";
    protected override string resourceName => "TermsAndConditions";
}
