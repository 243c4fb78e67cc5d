using System.Globalization;
using Scalo.Engine.UI;

namespace Corvenet.Views;

/// <summary>
/// A <see cref="UIProperty"/> with a second fill image that glides toward a fraction of <see cref="progressMaxValue"/>
/// and a caption counting the amount against that maximum ("8/10"). Main thread.
/// </summary>
public class UIProgressProperty : UIProperty
{
    /// <summary>Second fill image, driven toward <see cref="targetValue"/>.</summary>
    public Image? progressImage;
    /// <summary>The maximum of <see cref="SetProgressValue"/>; a value of 0 or less is taken as 1 by the edit step.</summary>
    public float progressMaxValue = 1;
    /// <summary>The fill amount <see cref="progressImage"/> approaches.</summary>
    public float targetValue;

    /// <summary>Shows <paramref name="newValue"/>, clamped to 0..<see cref="progressMaxValue"/>, as "v/max" and aims the fill at its fraction.</summary>
    public void SetProgressValue(float newValue)
    {
        float max = progressMaxValue;
        float v = Math.Clamp(newValue, 0f, Math.Max(0f, max));
        // Halves go to the even integer: 7.5 reads 8, 6.5 reads 6.
        Lable = string.Format(CultureInfo.CurrentCulture, "{0}/{1}",
            MathF.Round(v, MidpointRounding.ToEven), MathF.Round(max, MidpointRounding.ToEven));
        targetValue = max > 0 ? v * 100 / max / 100 : 0;
    }

    /// <inheritdoc />
    public override void ApplySettings()
    {
        if (progressMaxValue <= 0)
            progressMaxValue = 1;
        base.ApplySettings();
    }

    /// <inheritdoc />
    protected override void Start()
    {
        base.Start();
        if (progressImage is not null && progressImage.Type != ImageType.Filled)
        {
            progressImage.Type = ImageType.Filled;
            progressImage.FillMethod = FillMethod.Horizontal;
        }
        targetValue = progressMaxValue;
    }

    /// <inheritdoc />
    protected override void Update()
    {
        base.Update();
        if (progressImage is null)
            return;
        float f = progressImage.FillAmount;
        float k = Math.Clamp(2 * Time.DeltaTime, 0f, 1f);
        progressImage.FillAmount = f + (targetValue - f) * k;
    }
}
