namespace Scalo.Engine.UI;

/// <summary>
/// The input module of an <see cref="EventSystem"/> object, for code that builds one. Mouse and keyboard are read
/// by the host's input and UI either way; the flag is kept as set.
/// </summary>
public sealed class StandaloneInputModule : Component
{
    /// <summary>Whether the module is forced on.</summary>
    public bool ForceModuleActive { get; set; }
}
