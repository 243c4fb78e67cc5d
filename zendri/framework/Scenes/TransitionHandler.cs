using System.Collections;
using Scalo.Engine;
using Zendri.Framework.Diagnostics;
using Zendri.Framework.Fade;
using Zendri.Framework.Loading;
using Zendri.Framework.Runtime;
using Zendri.Media.Ads;

namespace Zendri.Framework.Scenes;

/// <summary>
/// One scene switch: accepted (its first step queued for the next frame), started (darkening, offers, an optional
/// wait for an ad, loading, activation) and completed. A completed handler cannot be applied again. Main thread.
/// </summary>
public abstract class TransitionHandler
{
    /// <summary>The longest real time a transition waits for a full-screen ad to report it has closed.</summary>
    public const float AdWaitLimitSeconds = 120f;

    /// <summary>Seconds of the fade back to clear.</summary>
    public float fade_out_duration;

    /// <summary>Seconds of the darkening.</summary>
    public float fade_in_duration;

    /// <summary>The least real time from the start of loading to the end of the load.</summary>
    public float animation_duration;

    /// <summary>Whether the loading UI shows on the cover.</summary>
    public bool visible_loading_ui = true;

    /// <summary>Whether the waiting loadables run in this switch.</summary>
    public bool handle_loadables = true;

    /// <summary>Whether the screen-obscured event is raised.</summary>
    public bool allow_screen_obscured_event = true;

    /// <summary>Whether the loaded scene may activate.</summary>
    public bool allow_done_transition = true;

    /// <summary>The cover's colour (all zeros: its own).</summary>
    public Color fade_color;

    /// <summary>The scene to switch to.</summary>
    public string target_scene;

    /// <summary>0 new, 1 accepted and waiting for the next frame, 2 started.</summary>
    public byte loadState;

    /// <summary>The running load routine, or null.</summary>
    public Routine? loadAction;

    /// <summary>How the screen is covered.</summary>
    public FadeType fade_type;

    private Action<bool>? adsHandler;
    private Routine? adWaitLimit;

    /// <summary>A switch to <paramref name="scene"/> with both fades lasting <paramref name="duration"/> seconds.</summary>
    protected TransitionHandler(string scene, float duration, FadeType fade_type)
    {
        target_scene = scene;
        fade_in_duration = duration;
        fade_out_duration = duration;
        this.fade_type = fade_type;
    }

    /// <summary>Covers the screen; its callback goes on with the switch.</summary>
    public abstract void PrepareTransition();

    /// <summary>The load routine.</summary>
    public abstract IEnumerator LoadAction();

    /// <summary>Whether the switch may start: a target is set and the handler has not run before.</summary>
    public bool IsValid()
    {
        if (string.IsNullOrEmpty(target_scene) || target_scene == "None")
        {
            ZendriDebugExtensions.Error(ZendriDebug.SceneLoader, "Switch to Null scene is impossible!");
            return false;
        }
        if (loadAction is not null)
        {
            ZendriDebugExtensions.Error(ZendriDebug.SceneLoader, "The current transition is considered completed and cannot be reused.");
            return false;
        }
        loadState = 1;
        NextFrameCall.Add(NextFrameInit);
        return true;
    }

    /// <summary>The first step, a frame after acceptance.</summary>
    public void NextFrameInit()
    {
        if (loadState != 1)
        {
            ZendriDebugExtensions.Log(ZendriDebug.SceneLoader, "The call init the scene transition, was ignored since init already started.");
            return;
        }
        loadState = 2;
        PrepareTransition();
    }

    /// <summary>Raises the screen-obscured event when allowed.</summary>
    public void ScreenObscured()
    {
        if (allow_screen_obscured_event)
            SceneLoaderBase.ScreenObscured();
    }

    /// <summary>Asks the offers for a switch from <paramref name="current_scene"/>.</summary>
    public OfferReply CheckAllOffers(string current_scene) => SceneLoaderBase.CheckAllOffers(current_scene, target_scene);

    /// <summary>Goes on after the offers: an ad shown by one of them is waited for (bounded), anything else loads at once.</summary>
    protected void AfterOffers(OfferReply reply)
    {
        if (reply != OfferReply.ShowWithAds)
        {
            ContinueLoad();
            return;
        }
        adsHandler = ContinueLoadAfterAdsOfferDone;
        AdsInterop.OnFullscreenAdVisibilityChanged += adsHandler;
        if (!AdsInterop.isFullscreenAdVisible)
        {
            // The ad closed before we listened (or never opened): nothing will report it.
            ContinueLoadAfterAdsOfferDone(false);
            return;
        }
        adWaitLimit = CoroutineHandler.Start(new CoroutineHandler.WaitRealtime(AdWaitLimitSeconds), () =>
        {
            adWaitLimit = null;
            if (adsHandler is null)
                return;
            ZendriDebugExtensions.Warning(ZendriDebug.SceneLoader, "The full-screen ad did not report closing within " + AdWaitLimitSeconds + " s; the transition goes on.");
            ContinueLoadAfterAdsOfferDone(false);
        }, bindOnScene: false);
    }

    /// <summary>The ad layer's report: on hidden, stops listening and loads.</summary>
    public void ContinueLoadAfterAdsOfferDone(bool adsVisible)
    {
        if (adsVisible)
            return;
        if (adsHandler is not null)
        {
            AdsInterop.OnFullscreenAdVisibilityChanged -= adsHandler;
            adsHandler = null;
        }
        var limit = adWaitLimit;
        adWaitLimit = null;
        limit?.Stop();
        ZendriDebugExtensions.Log(ZendriDebug.SceneLoader, "Continue transition after all offers done");
        ContinueLoad();
    }

    /// <summary>Starts the load routine on the persistent runner, once.</summary>
    public void ContinueLoad()
    {
        if (loadAction is not null)
        {
            ZendriDebugExtensions.Log(ZendriDebug.SceneLoader, "The call to continue loading the scene, after processing the Scene Offers, was ignored since the load already started.");
            return;
        }
        loadAction = CoroutineHandler.Start(LoadAction(), bindOnScene: false);
    }

    /// <summary>Whether the loaded scene may activate.</summary>
    public bool IsSceneActivationAllowed() => allow_done_transition;

    /// <summary>Ends the switch: event system, loading UI hidden, fade back to clear, and the next switch accepted.</summary>
    public virtual void Complete()
    {
        UI.CanvasConstructor.CreateEventSystemIfNotExist();
        if (visible_loading_ui)
            ServiceFade.HideLoadingUI();
        if (fade_type == FadeType.Standard)
            ServiceFade.FadeScreen(0, fade_out_duration, null, fade_color);
        else
            ServiceFade.FadeScreenFillAmount(0, fade_out_duration, null, visible_loading_ui);
        SceneLoaderBase.CompleteTransition();
    }
}
