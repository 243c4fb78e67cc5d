namespace Zendri.Framework.Settings.Linker;

/// <summary>The older name of the development environment's settings record; it adds nothing.</summary>
public sealed class EditorZendriSettingsData : Settings.EditorZendriSettingsData
{
}
