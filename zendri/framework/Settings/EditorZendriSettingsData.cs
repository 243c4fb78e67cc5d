namespace Zendri.Framework.Settings;

/// <summary>
/// The development environment's own settings record. Of its fields the run time reads two, and only inside a
/// development environment; a device build never loads it.
/// </summary>
public class EditorZendriSettingsData
{
    /// <summary>Paths resolve to the local content folder instead of the content server.</summary>
    public bool always_local_url_in_editor = true;

    /// <summary>The local content folder used then.</summary>
    public string path_buffer_bundles = "Assets/BundlesStorage/CompiledBundles";
}

/// <summary>Reads the development environment's settings record: none in a device build, which this build always is.</summary>
public static class EditorZendriSettings
{
    /// <summary>Null: there is no development environment here.</summary>
    public static EditorZendriSettingsData? settings => null;
}
