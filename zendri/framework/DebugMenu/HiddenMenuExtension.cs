namespace Zendri.Framework.DebugMenu;

/// <summary>The section of the hidden menu an extension adds to.</summary>
public enum HiddenMenuExtension
{
    /// <summary>Appends lines to the build information (called with the text builder).</summary>
    BuildInfo = 0,
    /// <summary>Adds a button or toggle to a row of the button group (called with the row).</summary>
    Utility = 1,
    /// <summary>Adds to the vertical button group (called with the group).</summary>
    GUILine = 2,
    /// <summary>Adds a block to the content (called with the content and its height; answers the new height).</summary>
    GUIBlock = 3,
    /// <summary>Called when the window closes.</summary>
    OnClosed = 4,
}
