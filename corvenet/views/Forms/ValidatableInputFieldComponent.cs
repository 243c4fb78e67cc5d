using System.Text.RegularExpressions;
using Scalo.Engine.UI;

namespace Corvenet.Views;

/// <summary>
/// Checks one text input, in this order, the first failure ending the checks: a non-interactable input passes;
/// required (the trimmed text not empty); the pattern (trimmed once, stored trimmed; a match anywhere in the
/// untrimmed text passes, anchors demand the whole text); equality with <see cref="compareToInputField"/> (exact,
/// case-sensitive). A pattern runs with a time-out of <see cref="PatternTimeout"/>: a text that keeps it busy longer
/// fails the check rather than freezing the client, as does a pattern that does not compile.
/// </summary>
public class ValidatableInputFieldComponent : ValidatableBaseComponent
{
    /// <summary>How long one pattern check may run before it counts as failed.</summary>
    public static readonly TimeSpan PatternTimeout = TimeSpan.FromMilliseconds(100);

    /// <summary>The input to check; at creation the input of the same object when unset.</summary>
    public InputField? currentInputField;

    /// <summary>When set, the text must equal this input's text (a password's confirmation).</summary>
    public InputField? compareToInputField;

    /// <summary>Message of a failed comparison; empty: "Field NAME is not equals to OTHER".</summary>
    public string compareErrorMessage = "";

    /// <summary>Regular expression the text must contain a match of; empty: no pattern check.</summary>
    public string regExpPattern = "";

    /// <summary>Message of a failed match; empty: "Field NAME is not match to RegExp pattern".</summary>
    public string regExpErrorMessage = "";

    // The compiled form of the last pattern seen, made again only when the setting changes.
    private Regex? compiled;
    private string? compiledPattern;

    /// <inheritdoc />
    protected override void OnCreated()
    {
        base.OnCreated();
        currentInputField ??= GetComponent<InputField>();
    }

    /// <inheritdoc />
    public override bool IsValid()
    {
        var input = currentInputField;
        if (input is not null && !input.IsInteractable())
            return true;
        string text = input?.Value ?? "";
        if (isRequired && text.Trim().Length == 0)
            return Fail(RequiredMessage);

        regExpPattern = (regExpPattern ?? "").Trim();
        if (regExpPattern.Length > 0 && !Matches(text))
            return Fail(Or(regExpErrorMessage, "Field " + GameObject.Name + " is not match to RegExp pattern"));

        if (compareToInputField is { } other && !string.Equals(other.Value, text, StringComparison.Ordinal))
            return Fail(Or(compareErrorMessage, "Field " + GameObject.Name + " is not equals to " + other.GameObject.Name));
        return true;
    }

    private bool Matches(string text)
    {
        try
        {
            if (compiled is null || compiledPattern != regExpPattern)
            {
                compiledPattern = regExpPattern;
                compiled = null;
                compiled = new Regex(regExpPattern, RegexOptions.None, PatternTimeout);
            }
            return compiled.IsMatch(text);
        }
        catch (RegexMatchTimeoutException)
        {
            Corvenet.Core.Logs.Error("Field " + GameObject.Name + ": the pattern check ran out of time");
            return false;
        }
        catch (ArgumentException e)
        {
            Corvenet.Core.Logs.Error("Field " + GameObject.Name + ": the pattern does not compile: " + e.Message);
            return false;
        }
    }
}
