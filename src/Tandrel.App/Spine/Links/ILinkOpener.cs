namespace Tandrel.App.Spine.Links;

/// <summary>Hands a link to the desktop's program for it (mail, text messages, browser).</summary>
public interface ILinkOpener
{
    /// <summary>True when the desktop took the link; false when nothing there handles it.</summary>
    Task<bool> OpenAsync(string link);
}
