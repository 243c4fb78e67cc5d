namespace Corvenet.Services.Web.Dashboard;

/// <summary>
/// One component of the dashboard's browser application: its <see cref="name"/> stands in the application script
/// for the component's code, which is <see cref="vueScript"/> with "#vueComponentTemplate" replaced by
/// <see cref="htmlTemplate"/>.
/// </summary>
[Serializable]
public sealed class CvnDashboardComponent
{
    /// <summary>The text in the application script that the component's code replaces.</summary>
    public string name = string.Empty;

    /// <summary>The component's HTML.</summary>
    public string htmlTemplate = string.Empty;

    /// <summary>The component's script, holding "#vueComponentTemplate" where its HTML goes.</summary>
    public string vueScript = string.Empty;
}
