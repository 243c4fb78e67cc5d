using Scalo.Engine;
using Scalo.Engine.UI;

namespace Scalo.Game.Shell.Widgets;

/// <summary>Animates a text's character spacing from its own to <see cref="spacingAmount"/>, looping or back and forth. Main thread.</summary>
public sealed class TextSpacingAnimator : Component
{
    /// <summary>The spacing reached.</summary>
    public float spacingAmount = 10f;
    /// <summary>Seconds of one way.</summary>
    public float animationDuration = 1f;
    /// <summary>Starts again at the end.</summary>
    public bool loopAnimation = true;
    /// <summary>Goes back and forth.</summary>
    public bool pingPong = true;

    private Text? text;
    private float startSpacing;

    /// <summary>The spacing now.</summary>
    public float currentSpacing { get; private set; }
    /// <summary>Seconds into the current way.</summary>
    public float timer { get; private set; }
    /// <summary>Running.</summary>
    public bool isAnimating { get; private set; }
    /// <summary>Going towards <see cref="spacingAmount"/>.</summary>
    public bool isIncreasing { get; private set; }

    /// <inheritdoc />
    protected override void OnEnable()
    {
        text = GetComponent<Text>();
        startSpacing = currentSpacing = text?.CharacterSpacing ?? 0f;
        timer = 0;
        isAnimating = true;
        isIncreasing = true;
    }

    /// <inheritdoc />
    protected override void OnDisable() => Stop();

    /// <summary>Starts or stops; stopping restores the text's own spacing.</summary>
    public void ToggleAnimation(bool enable)
    {
        if (!enable)
        {
            Stop();
            return;
        }
        timer = 0;
        isIncreasing = true;
        isAnimating = true;
    }

    private void Stop()
    {
        isAnimating = false;
        currentSpacing = startSpacing;
        if (text is not null)
            text.CharacterSpacing = startSpacing;
    }

    /// <inheritdoc />
    protected override void Update()
    {
        if (!isAnimating || text is null)
            return;
        timer += Time.DeltaTime;
        float t = animationDuration > 0 ? Math.Clamp(timer / animationDuration, 0f, 1f) : 1f;
        if (pingPong)
        {
            currentSpacing = isIncreasing ? Lerp(startSpacing, spacingAmount, t) : Lerp(spacingAmount, startSpacing, t);
            if (timer >= animationDuration)
            {
                isIncreasing = !isIncreasing;
                timer = 0;
            }
        }
        else
        {
            currentSpacing = Lerp(startSpacing, spacingAmount, t);
            if (timer >= animationDuration)
            {
                if (loopAnimation)
                    timer = 0;
                else
                    isAnimating = false;
            }
        }
        text.CharacterSpacing = currentSpacing;
    }

    private static float Lerp(float a, float b, float t) => a + (b - a) * t;
}
