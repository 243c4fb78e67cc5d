using Corvenet.Core;
using Scalo.Engine;
using Scalo.Engine.UI;

namespace Corvenet.Views;

/// <summary>
/// The common part of a form's fields: the required flag and its message, and the red flash of the field's
/// graphics when a check fails. The graphics' colours at creation are remembered and every frame the graphics move
/// a fraction (the frame's seconds, at most 1) of the way back to them, so a flash fades out gradually. Main thread.
/// </summary>
public class ValidatableBaseComponent : Component, IValidatableComponent
{
    /// <summary>Colour of every target graphic when a check fails.</summary>
    public Color invalidColor = new(1, 0, 0, 1);

    /// <summary>Colour feedback on or off.</summary>
    public bool changeValidationColor = true;

    /// <summary>The graphics that turn <see cref="invalidColor"/>.</summary>
    public Graphic[]? validationTargetGraphic;

    /// <summary>The field must be filled (input) or chosen (drop-down).</summary>
    public bool isRequired;

    /// <summary>Message of a failed required check; empty: "Field NAME is required".</summary>
    public string requiredErrorMessage = "";

    /// <summary>Each target graphic's colour at creation, in the same order.</summary>
    public Color[]? validationColorAtStart;

    /// <inheritdoc />
    protected override void Awake() => OnCreated();

    /// <inheritdoc />
    protected override void Update() => OnFrame();

    /// <summary>The creation step: remembers the target graphics' colours.</summary>
    protected virtual void OnCreated() => RememberStartValidationGraphicColor();

    /// <summary>The per-frame step: one step of the fade back.</summary>
    protected virtual void OnFrame() => TransitionToStartColor();

    /// <summary>The edit step, for builders once the settings are set.</summary>
    public virtual void ApplySettings() { }

    /// <summary>The base checks nothing.</summary>
    public virtual bool IsValid() => true;

    /// <summary>The default text of a failed required check, or the configured one.</summary>
    protected string RequiredMessage => Or(requiredErrorMessage, "Field " + GameObject.Name + " is required");

    /// <summary><paramref name="configured"/> unless it is empty.</summary>
    protected static string Or(string? configured, string fallback) => string.IsNullOrEmpty(configured) ? fallback : configured;

    /// <summary>A failed check: the message to the toolkit's log, the field red; always false.</summary>
    protected bool Fail(string message)
    {
        Logs.Error(message);
        SetInvalidColor();
        return false;
    }

    private bool ColourFeedback => changeValidationColor && validationTargetGraphic is { Length: > 0 };

    /// <summary>Every target graphic takes <see cref="invalidColor"/>, when colour feedback applies.</summary>
    public void SetInvalidColor()
    {
        if (!ColourFeedback)
            return;
        foreach (var graphic in validationTargetGraphic!)
            if (graphic is not null)
                graphic.Color = invalidColor;
    }

    /// <summary>Remembers each target graphic's current colour, when colour feedback applies.</summary>
    public void RememberStartValidationGraphicColor()
    {
        if (!ColourFeedback)
            return;
        validationColorAtStart = validationTargetGraphic!.Select(g => g is null ? default : g.Color).ToArray();
    }

    /// <summary>One step of the fade back to the remembered colours, by the fraction the frame's duration gives.</summary>
    public void TransitionToStartColor()
    {
        if (!ColourFeedback || validationColorAtStart is null)
            return;
        float k = Math.Clamp(Time.DeltaTime, 0f, 1f);
        int count = Math.Min(validationColorAtStart.Length, validationTargetGraphic!.Length);
        for (int j = 0; j < count; j++)
        {
            var graphic = validationTargetGraphic[j];
            if (graphic is null)
                continue;
            var current = graphic.Color;
            graphic.Color = current + (validationColorAtStart[j] - current) * k;
        }
    }
}
