using Zendri.Framework.Diagnostics;
using Zendri.Framework.Fade;
using Zendri.Framework.Runtime;
using Zendri.Framework.Views;
using Zendri.Media.Ads.StandIn;

namespace Zendri.Media.Ads;

/// <summary>
/// Decides per scene whether the banner may show and where; code may force it on, off or to a place until the
/// scene ends. The banner hides while the screen fades between scenes and takes part in the ordered views with the
/// lowest order, so any other ordered view hides it. Exactly one lifecycle is active: the one
/// <see cref="AdsManager"/> holds. Two lifecycles are equal when they are of the same type. Main thread.
/// </summary>
public abstract class BaseBannerLifecycle : IFadeCallbackReceiver, IOrderedView
{
    /// <summary>The bootstrap scene, on which the banner never shows unless forced.</summary>
    public const string InitSceneName = "InitScene";

    /// <summary>0 automatic, 1 forced visible, 2 forced hidden; reset at every scene change.</summary>
    public byte visibleByAPI;

    /// <summary>The forced position, <see cref="AdPosition.Undefined"/> when not forced; reset at every scene change.</summary>
    public AdPosition positionByAPI = AdPosition.Undefined;

    /// <summary>The banner view is shown by this lifecycle.</summary>
    public bool visibleNow;

    /// <summary>The lifecycle wants the banner shown (a higher ordered view may still cover it).</summary>
    public bool shouldVisible;

    /// <summary>A transition's fade is in progress.</summary>
    public bool screenIsFaded;

    /// <summary>
    /// A lifecycle that takes over from <paramref name="prevBehaviour"/> (its forced state and visibility) and
    /// becomes the active one; without a predecessor it only listens to fades and never becomes active.
    /// </summary>
    protected BaseBannerLifecycle(BaseBannerLifecycle? prevBehaviour)
    {
        if (prevBehaviour is not null)
        {
            ServiceFade.RemoveReceiver(prevBehaviour);
            visibleNow = prevBehaviour.visibleNow;
            shouldVisible = prevBehaviour.shouldVisible;
            visibleByAPI = prevBehaviour.visibleByAPI;
            positionByAPI = prevBehaviour.positionByAPI;
            AdsManager.bannerLifecycle = this;
            // The predecessor's place among the views goes to the new one.
            OrderedViewsManager.RemoveView(prevBehaviour);
            if (shouldVisible && IsAllowedToShow())
                OrderedViewsManager.AddView(this, GetVisibleOrder());
        }
        ServiceFade.AddReceiver(this);
    }

    private static void Log(string message) => ZendriDebugExtensions.Log(ZendriDebug.ADS, message);

    /// <summary>The screen starts to darken: every force ends; the banner hides, or moves to its fade position.</summary>
    public virtual void OnScreenBeganToGetDark()
    {
        screenIsFaded = true;
        visibleByAPI = 0;
        positionByAPI = AdPosition.Undefined;
        var fadePosition = GetPositionOnScreenFade();
        if (fadePosition == AdPosition.Undefined)
        {
            Log("Banner Hidden on screen began to get dark");
            HideInternal();
        }
        else if (IsAllowedToShow())
        {
            AdsManager.bannerView?.SetPosition(fadePosition);
            AdsManager.SetBannerActiveInternal(true);
        }
    }

    /// <summary>The fade has ended: the new scene's rules apply.</summary>
    public virtual void OnScreenBecameFullyVisible()
    {
        screenIsFaded = false;
        RestoreImpression();
    }

    /// <summary>The ordered views show (true) or cover (false) the banner.</summary>
    public virtual void OnVisibilityChanged(bool visible)
    {
        if (!shouldVisible || visible == visibleNow)
            return;
        if (AdsManager.bannerView is null)
        {
            ZendriDebugExtensions.Warning(ZendriDebug.ADS, "Banner requested before the banner view was created.");
            return;
        }
        visibleNow = visible;
        Log(visible ? "Banner asked to show the banner view" : "Banner not visible: found view with higher order");
        AdsManager.SetBannerActiveInternal(visible);
    }

    /// <summary>Whether the banner may show on <paramref name="scene_name"/> (base: everywhere).</summary>
    public virtual bool IsVisibleOnScene(string scene_name) => true;

    /// <summary>The lifecycle's order among the ordered views (base: the lowest possible).</summary>
    public virtual int GetVisibleOrder() => int.MinValue;

    /// <summary>Where the banner sits on <paramref name="scene_name"/> (base: bottom centre).</summary>
    public virtual AdPosition GetPositionOnScene(string scene_name) => AdPosition.BottomCenter;

    /// <summary>Where the banner sits during fades; <see cref="AdPosition.Undefined"/> (base) hides it.</summary>
    public virtual AdPosition GetPositionOnScreenFade() => AdPosition.Undefined;

    /// <summary>Told after the banner moved (base: nothing).</summary>
    public virtual void OnPositionChanged(AdPosition position) { }

    /// <summary>Forces the banner on until the scene ends.</summary>
    public void Show()
    {
        visibleByAPI = 1;
        Log("Force show banner until end of scene");
        if (!screenIsFaded)
            ShowInternal();
    }

    /// <summary>Forces the banner off until the scene ends.</summary>
    public void Hide()
    {
        visibleByAPI = 2;
        Log("Force hide banner until end of scene");
        if (!screenIsFaded)
            HideInternal();
    }

    /// <summary>Forces the banner to <paramref name="position"/> until the scene ends.</summary>
    public void SetPositionInternal(AdPosition position)
    {
        positionByAPI = position;
        Log("Force change banner position to " + position + " until end of scene");
        if (!screenIsFaded)
            SetPositionNative(position);
    }

    /// <summary>Drops every force and applies the scene's rules.</summary>
    public void RefreshForCurrentScene()
    {
        visibleByAPI = 0;
        positionByAPI = AdPosition.Undefined;
        RestoreImpression();
    }

    /// <summary>Applies the rules for the active scene (nothing while faded).</summary>
    public void RestoreImpression()
    {
        if (screenIsFaded)
            return;
        string name = ZendriHost.Current.Scenes.ActiveSceneName;
        if (!IsVisible(name))
        {
            HideInternal();
            return;
        }
        var position = GetPosition(name);
        Log("Banner can be visible with position " + position);
        SetPositionNative(position);
        ShowInternal();
    }

    /// <summary>Whether the banner may show on <paramref name="onScene"/> now: forced on, or automatic with the scene's rule.</summary>
    public bool IsVisible(string onScene)
    {
        if (visibleByAPI == 1)
            return true;
        if (visibleByAPI == 0 && onScene != InitSceneName && IsVisibleOnScene(onScene))
            return true;
        Log(visibleByAPI != 0 ? "Banner not visible: lifecycle is overridden until end of scene." : "Banner not visible: Scene " + onScene + " in lifecycle black list");
        return false;
    }

    /// <summary>Whether this lifecycle shows the banner now.</summary>
    public bool IsVisible() => visibleNow;

    /// <summary>The forced position, else the scene's, else the view's current one.</summary>
    public AdPosition GetPosition(string? onScene)
    {
        if (positionByAPI != AdPosition.Undefined)
            return positionByAPI;
        if (!string.IsNullOrEmpty(onScene))
            return GetPositionOnScene(onScene);
        return AdsManager.GetAdPos();
    }

    /// <summary>Moves the banner view and tells <see cref="OnPositionChanged"/>.</summary>
    public void SetPositionNative(AdPosition position)
    {
        AdsManager.bannerView?.SetPosition(position);
        try
        {
            OnPositionChanged(position);
        }
        catch (Exception e)
        {
            ZendriDebugExtensions.Exception(ZendriDebug.ADS, "On position changed", e);
        }
    }

    /// <summary>Wants the banner shown and, when allowed, joins the ordered views (which answer through <see cref="OnVisibilityChanged"/>).</summary>
    public void ShowInternal()
    {
        shouldVisible = true;
        if (IsAllowedToShow())
            OrderedViewsManager.AddView(this, GetVisibleOrder());
    }

    /// <summary>Hides the banner and leaves the ordered views.</summary>
    public void HideInternal()
    {
        visibleNow = false;
        shouldVisible = false;
        OrderedViewsManager.RemoveView(this);
        AdsManager.SetBannerActiveInternal(false);
    }

    /// <summary>Whether this lifecycle may show the banner: it is the active one, on a mobile platform, with a banner view.</summary>
    public bool IsAllowedToShow()
    {
        var active = AdsManager.bannerLifecycle;
        if (active is null)
        {
            ZendriDebugExtensions.Warning(ZendriDebug.ADS, "Banner not visible: Banner Lifecycle not found");
            return false;
        }
        if (!ReferenceEquals(active, this))
            return false;
        if (!Utils.isEditor && !ZendriHost.Current.Application.IsMobilePlatform)
        {
            Log("Banner not visible: current runtime platform not supported!");
            return false;
        }
        if (AdsManager.bannerView is null)
        {
            Log("Banner not visible: the banner view is not created yet");
            return false;
        }
        return true;
    }

    /// <inheritdoc />
    public override bool Equals(object? obj) => obj is not null && obj.GetType() == GetType();

    /// <inheritdoc />
    public override int GetHashCode() => GetType().GetHashCode();
}
