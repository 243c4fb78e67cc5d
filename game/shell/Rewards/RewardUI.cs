using Scalo.Engine;
using Scalo.Engine.Rendering;
using Scalo.Engine.UI;
using Zendri.Framework.Runtime;

namespace Scalo.Game.Shell.Rewards;

/// <summary>
/// The reward popup a chest opens: a picture and a text, and two buttons, take it or take it doubled (the doubled
/// action is the caller's, usually behind a rewarded ad). Only the pressed button's action runs. Main thread.
/// </summary>
public sealed class RewardUI : Component
{
    private sealed class State
    {
        public RewardUI? Instance;
    }

    private static State S => HostLocal<State>.GetOrCreate(ZendriHost.Current, static _ => new State());

    /// <summary>The current host's last created popup, or null.</summary>
    public static RewardUI? Instance => S.Instance is { IsDestroyed: false } r ? r : null;

    /// <summary>The popup's root.</summary>
    public GameObject? window;
    /// <summary>The reward's picture.</summary>
    public Image? image;
    /// <summary>The reward's text.</summary>
    public Text? text;

    /// <summary>The take-it action.</summary>
    public Action? closeAction { get; private set; }

    /// <summary>The doubled action.</summary>
    public Action? x2rewardAction { get; private set; }

    /// <inheritdoc />
    protected override void Awake() => S.Instance = this;

    /// <summary>Shows the popup with <paramref name="label"/> and <paramref name="picture"/>, keeping the two actions (replacing earlier ones).</summary>
    public void OpenUI(Action? take, Action? takeDoubled, string label, Sprite? picture)
    {
        window?.SetActive(true);
        closeAction = take;
        x2rewardAction = takeDoubled;
        if (image is not null)
            image.Sprite = picture;
        if (text is not null)
            text.Value = label;
    }

    /// <summary>The take-it button.</summary>
    public void GetIt()
    {
        window?.SetActive(false);
        var action = closeAction;
        Drop();
        action?.Invoke();
    }

    /// <summary>The doubled button.</summary>
    public void GetItx2()
    {
        window?.SetActive(false);
        var action = x2rewardAction;
        Drop();
        action?.Invoke();
    }

    // A press settles the popup: a second press (or the other button) before the next opening runs nothing.
    private void Drop()
    {
        closeAction = null;
        x2rewardAction = null;
    }
}
