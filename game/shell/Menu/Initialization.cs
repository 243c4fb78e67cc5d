using System.Collections;
using Scalo.Engine;
using Scalo.Engine.UI;
using Scalo.Game.Player.Core;
using Scalo.Game.Shell.Tasks;
using GameAnalytics = Scalo.Game.Shell.Analytics.AnalyticsManager;

namespace Scalo.Game.Shell.Menu;

/// <summary>
/// The client's start-up sequence in the menu, once per process: the bar eases through 0.4, 0.6, 0.8 and 1.0 while
/// the texts, the analytics wrapper and the name filter come up, then <see cref="OnInitializationComplete"/> and the
/// task "opengame". A later visit completes at once. Main thread.
/// </summary>
public sealed class Initialization : Component
{
    private sealed class State
    {
        public bool IsInitialized;
    }

    /// <summary>The name filter's object, switched on at the end of the sequence.</summary>
    public GameObject? BFW;

    /// <summary>The visible progress bar.</summary>
    public Slider? progressBar;

    /// <summary>Set in the scene; not read by code.</summary>
    public Text? text;

    /// <summary>Raised when the sequence ends, and at once on every later creation in the process. Main thread.</summary>
    public UiEvent OnInitializationComplete { get; } = new();

    /// <summary>Raised when the sequence begins. Main thread.</summary>
    public UiEvent OnStartInitialization { get; } = new();

    /// <summary>The value the bar eases toward.</summary>
    public float progressValue { get; private set; }

    /// <summary>The sequence has ended in this process.</summary>
    public static bool IsInitialized => PerHost<State>.Current?.IsInitialized ?? false;

    /// <inheritdoc />
    protected override void Start()
    {
        if (IsInitialized)
        {
            if (progressBar is not null)
                progressBar.Value = 1f;
            progressValue = 1f;
            OnInitializationComplete.Invoke();
            return;
        }
        OnStartInitialization.Invoke();
        StartRoutine(Initialize());
    }

    /// <summary>The start-up routine.</summary>
    public IEnumerator Initialize()
    {
        if (progressBar is not null)
            progressBar.Value = 0f;
        // The localization tables are read by the framework's start-up; the game's texts are looked up by key.
        progressValue = 0.4f;
        Host.Log.Info("DEBUG :: Initialization Start");
        progressValue = 0.6f;
        while (GameAnalytics.instance is null)
            yield return null;
        yield return new WaitForSeconds(0.1f);
        progressValue = 0.8f;
        try
        {
            GameAnalytics.instance?.RemoteServicesInit();
        }
        catch (Exception e)
        {
            Host.Log.Error(e.Message);
        }
        progressValue = 1f;
        BFW?.SetActive(true);
        yield return new WaitForSeconds(0.5f);
        PerHost<State>.For(Host).IsInitialized = true;
        OnInitializationComplete.Invoke();
        Host.Log.Info("Initialization complete!");
        TaskManager.Instance?.AddActions("opengame", 1);
    }

    /// <inheritdoc />
    protected override void Update()
    {
        if (progressBar is null)
            return;
        float value = progressBar.Value;
        progressBar.Value = value + (progressValue - value) * Math.Clamp(Time.DeltaTime * 5f, 0f, 1f);
    }
}
