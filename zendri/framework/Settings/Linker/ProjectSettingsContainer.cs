namespace Zendri.Framework.Settings.Linker;

/// <summary>The older name of the settings asset; it adds nothing, and the asset may be read as either.</summary>
public sealed class ProjectSettingsContainer : ZendriSettingsData
{
}
