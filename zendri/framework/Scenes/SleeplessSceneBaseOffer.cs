using Zendri.Framework.Loading;
using Zendri.Framework.Runtime;

namespace Zendri.Framework.Scenes;

/// <summary>An offer that keeps the screen awake on a set of scenes (priority 80, no ad). Main thread.</summary>
public abstract class SleeplessSceneBaseOffer : ISceneOffer
{
    /// <summary>The platform's value for a screen that never sleeps.</summary>
    public const int NeverSleep = -1;

    /// <summary>The sleep time-out elsewhere, in seconds.</summary>
    public const int DefaultTimeout = 60;

    /// <summary>The scenes on which the screen must not sleep.</summary>
    public abstract ISet<string>? ScenesList();

    /// <summary>True when the screen must never sleep at all.</summary>
    public virtual bool IsNeverSleepScreen() => false;

    /// <inheritdoc />
    public int priority => 80;

    /// <inheritdoc />
    public bool type => false;

    /// <inheritdoc />
    public bool IsEmpty()
    {
        if (IsNeverSleepScreen())
        {
            SetNeverSleep(true);
            return true;
        }
        return ScenesList() is not { Count: > 0 };
    }

    /// <inheritdoc />
    public bool IsValid()
    {
        if (ScenesList() is { Count: > 0 })
            return true;
        SetNeverSleep(false);
        return false;
    }

    /// <inheritdoc />
    public OfferReply TryShow(string current_scene, string? target_scene)
    {
        if (target_scene != current_scene)
            SetNeverSleep(IsNotSleep(target_scene));
        return OfferReply.Skipped;
    }

    /// <summary>Whether <paramref name="scene"/> is one on which the screen stays awake.</summary>
    public bool IsNotSleep(string? scene) => scene is not null && ScenesList() is { } set && set.Contains(scene);

    /// <inheritdoc />
    public bool CanBeShown(string current_scene, string? target_scene) => false;

    /// <inheritdoc />
    public string? OfferScene() => null;

    /// <summary>Sets the screen's sleep time-out to never, or to 60 seconds.</summary>
    public static void SetNeverSleep(bool neverSleep) =>
        ZendriHost.Current.Application.SleepTimeout = neverSleep ? NeverSleep : DefaultTimeout;
}
