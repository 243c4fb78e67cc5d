using Zendri.Framework.Runtime;
using Zendri.Media.Ads;

namespace Scalo.Game.Shell.Boot;

/// <summary>The game's banner lifecycle: no banner over the rate dialog's scene.</summary>
public sealed class SmallBannerLifecycle : SmallBannerAdLifecycle
{
    /// <summary>Scenes without a banner.</summary>
    public readonly HashSet<string> not_allowed_scenes = new(StringComparer.Ordinal) { nameof(Scenes.RateMeScene) };

    /// <summary>The start-up hook after the first scene: passes the framework's gate, then becomes the active lifecycle.</summary>
    public static void StaticAwake()
    {
        AwakeStatic.Done(typeof(SmallBannerLifecycle));
        _ = new SmallBannerLifecycle();
    }

    /// <inheritdoc />
    public override bool IsVisibleOnScene(string scene_name) => !not_allowed_scenes.Contains(scene_name) && base.IsVisibleOnScene(scene_name);
}
