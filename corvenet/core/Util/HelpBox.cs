namespace Corvenet.Core;

/// <summary>A note a component shows in the editor's inspector; it has no effect at run time.</summary>
public sealed class HelpBox
{
    /// <summary>A note with the given text, height and kind.</summary>
    public HelpBox(string text = "", float height = 40f, HelpBoxType type = HelpBoxType.Info)
    {
        Text = text;
        Height = height;
        Type = type;
    }

    /// <summary>The note's text.</summary>
    public string Text { get; set; }

    /// <summary>The note's height in the inspector.</summary>
    public float Height { get; set; }

    /// <summary>How the note is shown.</summary>
    public HelpBoxType Type { get; set; }
}
