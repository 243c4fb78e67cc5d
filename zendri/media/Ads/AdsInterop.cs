using Zendri.Framework.Events;
using Zendri.Framework.Runtime;

namespace Zendri.Media.Ads;

/// <summary>
/// The small shared ad state that modules without a link to the ad manager read: whether a full-screen ad covers
/// the screen, whether ad sounds are muted, whether the audience is tagged as children. Main thread.
/// </summary>
public static class AdsInterop
{
    private sealed class State
    {
        public bool fullscreenAdVisibleField;
        public bool muteSoundsField;
        public bool children_audience;
        public SafeEvent<Action<bool>>? OnFullscreenAdVisibilityChanged;
        public SafeEvent<Action<bool>>? OnMuteSoundsChanged;
    }

    private static State S => ZendriHost.State<State>(ZendriHost.Current);

    /// <summary>
    /// True while a full-screen ad covers the screen. Every set raises <see cref="OnFullscreenAdVisibilityChanged"/>,
    /// also when the value does not change.
    /// </summary>
    public static bool isFullscreenAdVisible
    {
        get => S.fullscreenAdVisibleField;
        set
        {
            var s = S;
            s.fullscreenAdVisibleField = value;
            s.OnFullscreenAdVisibilityChanged?.Invoke(value);
        }
    }

    /// <summary>Whether ad sounds are muted; a change raises <see cref="OnMuteSoundsChanged"/>.</summary>
    public static bool muteSounds
    {
        get => S.muteSoundsField;
        set
        {
            var s = S;
            if (s.muteSoundsField == value)
                return;
            s.muteSoundsField = value;
            s.OnMuteSoundsChanged?.Invoke(value);
        }
    }

    /// <summary>Whether the audience is tagged as children (false unless the ad layer sets it).</summary>
    public static bool isChildrenAudience
    {
        get => S.children_audience;
        set => S.children_audience = value;
    }

    /// <summary>A full-screen ad was shown (true) or hidden (false). Main thread.</summary>
    public static event Action<bool> OnFullscreenAdVisibilityChanged
    {
        add { var s = S; s.OnFullscreenAdVisibilityChanged += value; }
        remove { var s = S; s.OnFullscreenAdVisibilityChanged -= value; }
    }

    /// <summary>Ad sounds were muted (true) or unmuted (false). Main thread.</summary>
    public static event Action<bool> OnMuteSoundsChanged
    {
        add { var s = S; s.OnMuteSoundsChanged += value; }
        remove { var s = S; s.OnMuteSoundsChanged -= value; }
    }
}
