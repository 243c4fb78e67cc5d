namespace Scalo.Engine.UI;

/// <summary>
/// A TrueType font shipped with the game: a regular and a bold face. Layout reads the faces' metrics; the window
/// back end keeps its glyph atlases beside the font (<see cref="BackendData"/>).
/// </summary>
public sealed class Font
{
    private static Font? defaultFont;
    private static readonly object DefaultLock = new();

    /// <summary>Relative path of the regular face of the built-in font below the assets folder.</summary>
    public const string DefaultRegularAsset = "fonts/DejaVuSans.ttf";
    /// <summary>Relative path of the bold face of the built-in font below the assets folder.</summary>
    public const string DefaultBoldAsset = "fonts/DejaVuSans-Bold.ttf";

    /// <summary>A name for logs and the UI tree.</summary>
    public string Name { get; }
    /// <summary>File of the regular face.</summary>
    public string RegularPath { get; }
    /// <summary>File of the bold face (the regular one when the font has no bold).</summary>
    public string BoldPath { get; }
    /// <summary>Metrics of the regular face.</summary>
    public FontMetrics Regular { get; }
    /// <summary>Metrics of the bold face.</summary>
    public FontMetrics Bold { get; }

    /// <summary>Owned by the drawing back end (its glyph atlases); null headless.</summary>
    internal object? BackendData { get; set; }

    private Font(string name, string regularPath, string boldPath, FontMetrics regular, FontMetrics bold)
    {
        Name = name;
        RegularPath = regularPath;
        BoldPath = boldPath;
        Regular = regular;
        Bold = bold;
    }

    /// <summary>Metrics of the face for a style.</summary>
    public FontMetrics Face(bool bold) => bold ? Bold : Regular;

    /// <summary>Loads a font from its face files.</summary>
    /// <exception cref="FileNotFoundException">A face file is missing.</exception>
    /// <exception cref="InvalidDataException">A face file is not a TrueType font.</exception>
    public static Font Load(string name, string regularPath, string? boldPath = null)
    {
        var regular = FontMetrics.Load(regularPath);
        var bold = boldPath is null ? regular : FontMetrics.Load(boldPath);
        return new Font(name, regularPath, boldPath ?? regularPath, regular, bold);
    }

    /// <summary>The built-in font (DejaVu Sans, regular and bold), loaded once from the shipped assets.</summary>
    public static Font Default
    {
        get
        {
            if (defaultFont is not null) return defaultFont;
            lock (DefaultLock)
            {
                return defaultFont ??= Load("DejaVu Sans", AssetPath(DefaultRegularAsset), AssetPath(DefaultBoldAsset));
            }
        }
    }

    /// <summary>Full path of a file in the engine's shipped assets folder (next to the program).</summary>
    public static string AssetPath(string relative) => Path.Combine(AppContext.BaseDirectory, "assets", relative);

    /// <inheritdoc />
    public override string ToString() => Name;
}
