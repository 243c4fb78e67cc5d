namespace Zendri.Framework.Fade;

/// <summary>Told by <see cref="ServiceFade"/> when the screen begins to get dark and when it is clear again. Main thread.</summary>
public interface IFadeCallbackReceiver
{
    /// <summary>The cover starts to darken the screen.</summary>
    void OnScreenBeganToGetDark();

    /// <summary>The cover has gone: the screen is fully visible.</summary>
    void OnScreenBecameFullyVisible();
}
