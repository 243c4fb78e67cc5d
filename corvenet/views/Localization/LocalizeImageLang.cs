using Scalo.Engine;
using Scalo.Engine.Rendering;

namespace Corvenet.Views;

/// <summary>A picture for one language code (compared exactly).</summary>
public record struct LocalizeImageLang(string lang, Sprite? sprite);
