using System.Text;
using System.Text.RegularExpressions;
using Corvenet.Core;
using Scalo.Engine;
using Scalo.Engine.UI;

namespace Scalo.App.Demos;

/// <summary>
/// The developer console on screen: a console line whose Return runs the typed command in the scene's
/// <see cref="Terminal"/> (and keeps the keys for the next one), over the last log lines, redrawn when one comes.
/// </summary>
public sealed partial class DemoConsoleView : Component
{
    /// <summary>Lines drawn, newest at the bottom.</summary>
    public const int ShownLines = 24;

    /// <summary>Characters a drawn line holds; a longer one goes on over the next lines.</summary>
    public const int LineWidth = 130;

    public Terminal? terminal;
    public InputField? input;
    public Text? log;

    private long shownVersion = -1;
    private bool reselect = true;

    /// <inheritdoc />
    protected override void Start()
    {
        input?.OnSubmit.AddListener(Submit);
    }

    /// <inheritdoc />
    protected override void LateUpdate()
    {
        // The line gives up the keys after its submit; it takes them back once the submit is done.
        if (reselect && input != null)
        {
            reselect = false;
            input.ActivateInputField();
        }
        long version = Terminal.LinesVersion;
        if (log == null || version == shownVersion)
            return;
        shownVersion = version;
        log.Value = Layout(Terminal.LastLines(ShownLines));
    }

    private void Submit(string line)
    {
        input?.SetTextWithoutNotify("");
        reselect = true;
        terminal?.Execute(line);
    }

    /// <summary>The newest <see cref="ShownLines"/> drawn lines of <paramref name="lines"/>: colour tags dropped, a longer line than <see cref="LineWidth"/> goes on over the next, cut at a blank where one is near.</summary>
    public static string Layout(IReadOnlyList<string> lines)
    {
        var drawn = new List<string>();
        foreach (var line in lines)
            foreach (var part in ColourTag().Replace(line, "").Split('\n'))
            {
                string rest = part.TrimEnd('\r');
                while (rest.Length > LineWidth)
                {
                    // At the last blank of the piece when there is one near its end, else right at the width.
                    int cut = rest.LastIndexOf(' ', LineWidth - 1, 30);
                    cut = cut > 0 ? cut + 1 : LineWidth;
                    drawn.Add(rest[..cut].TrimEnd());
                    rest = rest[cut..];
                }
                drawn.Add(rest);
            }
        var text = new StringBuilder();
        for (int i = Math.Max(0, drawn.Count - ShownLines); i < drawn.Count; i++)
            text.Append(drawn[i]).Append('\n');
        return text.ToString().TrimEnd('\n');
    }

    [GeneratedRegex("</?color(=[^>]*)?>")]
    private static partial Regex ColourTag();
}
