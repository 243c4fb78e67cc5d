using System.Collections;
using Scalo.Engine;
using Zendri.Framework.Diagnostics;
using Zendri.Framework.Dialogs;
using Zendri.Framework.Fade;
using Zendri.Framework.Runtime;
using Zendri.Framework.Settings;

namespace Zendri.Framework.Scenes;

/// <summary>The default switch: cover, offers, loadables, an asynchronous load of the target replacing the open scenes, activation, uncover.</summary>
public class TransitionHandlerMain : TransitionHandler
{
    /// <summary>The engine's load of the target scene, once started.</summary>
    public AsyncOperation? operation;

    /// <summary>A switch to <paramref name="scene"/>; a negative duration takes the settings' transition duration.</summary>
    public TransitionHandlerMain(string scene, float duration, FadeType fade_type)
        : base(scene, duration < 0 ? ZendriSettings.settings.transition_duration : duration, fade_type)
    {
    }

    /// <inheritdoc />
    public override void PrepareTransition()
    {
        ZendriDebugExtensions.Log(ZendriDebug.SceneLoader, "Prepare default transition " + fade_type);
        if (fade_type == FadeType.Standard)
            ServiceFade.FadeScreen(1, fade_in_duration, ChangeScene, fade_color);
        else
            ServiceFade.FadeScreenFillAmount(1, fade_in_duration, ChangeScene, visible_loading_ui);
    }

    /// <summary>The screen is covered: the obscured event, then the offers.</summary>
    public void ChangeScene()
    {
        ScreenObscured();
        AfterOffers(CheckAllOffers(SceneLoaderBase.GetCurrentSceneName()));
    }

    /// <inheritdoc />
    public override IEnumerator LoadAction()
    {
        var host = ZendriHost.Current;
        if (visible_loading_ui)
            ServiceFade.ShowLoadingUI();
        SceneLoaderBase.ChangeLoadProgress(0.01f);
        double started = host.Time.UnscaledTime;
        if (handle_loadables)
            yield return SceneLoaderBase.LoadResourcesAction();

        ZendriDebugExtensions.Log(ZendriDebug.SceneLoader, "Load target scene: " + target_scene);
        operation = host.Scenes.LoadSceneAsync(target_scene);
        string first = SceneLoaderBase.first_scene;
        if (operation is null && target_scene != first)
        {
            target_scene = first;
            operation = host.Scenes.LoadSceneAsync(target_scene);
        }
        if (operation is null)
        {
            ZendriDebugExtensions.Error(ZendriDebug.SceneLoader, "First scene " + target_scene + " are not found.");
            // The screen stays covered; the player may retry (the failed switch is released) or quit.
            SceneLoaderBase.ReleaseFailedTransition(this);
            WarningPanel.ShowNoConnection(true, true)
                .SetMessage(NoSceneMessage)
                .SetButtonLabels("Retry", "Quit")
                .OnAccept(() => SceneLoaderBase.SwitchToScene(first), true)
                .OnCancel(() => host.Application.Quit(0), false);
            yield break;
        }
        operation.AllowSceneActivation = allow_done_transition;

        if (animation_duration > 0)
        {
            double left = animation_duration - (host.Time.UnscaledTime - started);
            if (left > 0)
                yield return new WaitForSecondsRealtime((float)left);
        }
        while (!operation.IsDone)
        {
            SceneLoaderBase.ChangeLoadProgress(Math.Min(operation.Progress + 0.05f, 1f));
            yield return null;
        }
        SceneLoaderBase.ChangeLoadProgress(1f);
        while (WaitOfActivationTargetScene())
            yield return null;
        Complete();
    }

    /// <summary>The text of the panel shown when the first scene cannot be loaded.</summary>
    public const string NoSceneMessage = "The game could not be loaded.";

    /// <summary>True while the loaded scene may not activate or the active scene is another one (names compared ignoring case).</summary>
    public bool WaitOfActivationTargetScene() =>
        !allow_done_transition || !string.Equals(SceneLoaderBase.GetCurrentSceneName(), target_scene, StringComparison.OrdinalIgnoreCase);
}
