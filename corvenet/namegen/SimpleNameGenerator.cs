using System.Globalization;

namespace Corvenet.NameGen;

/// <summary>
/// Draws random person names (given names by gender, family names, or both) from three fixed
/// lists of common names. All members are static and safe to call from any thread.
/// </summary>
/// <remarks>
/// The lists and the random source are filled once, by the type initializer, when the generator is
/// first used, and are only read afterwards. The source is seeded from the system's entropy, so the
/// names differ from run to run; there is deliberately no way to fix a seed.
/// </remarks>
public static class SimpleNameGenerator
{
    // Field order matters: static initializers run top to bottom.
    private static readonly IRandomIndexSource _random = new SharedRandomSource();

    // Upper case A-Z only, in ascending ordinal order.
    private static readonly string[] _dudes = NameListResource.Load("male-given-names.txt");
    private static readonly string[] _ladies = NameListResource.Load("female-given-names.txt");

    // SMITH at index 0, then ascending ordinal order; SMITH does not occur again.
    private static readonly string[] _lastNames = NameListResource.Load("family-names.txt");

    internal static IReadOnlyList<string> MaleNames => _dudes;

    internal static IReadOnlyList<string> FemaleNames => _ladies;

    internal static IReadOnlyList<string> LastNames => _lastNames;

    /// <summary>A random male given name, upper case as stored (e.g. "AARON").</summary>
    public static string GenerateMaleName() => Draw(_dudes, _random);

    /// <summary>A random female given name, upper case as stored.</summary>
    public static string GenerateFemaleName() => Draw(_ladies, _random);

    /// <summary>A random family name, upper case as stored.</summary>
    public static string GenerateLastName() => Draw(_lastNames, _random);

    /// <summary>
    /// A random given name in upper case: male for <see cref="Gender.Male"/>, female for
    /// <see cref="Gender.Female"/> and for any other value.
    /// </summary>
    public static string GenerateFirstName(Gender gender) => GenerateFirstName(gender, _random);

    /// <summary>
    /// A random full name, given name then family name, each word capitalised (e.g. "Aaron Smith").
    /// </summary>
    public static string Generate(Gender gender) => Generate(gender, _random);

    /// <summary>
    /// Capitalises each word of <paramref name="value"/> by the current culture's rules: first
    /// character upper case, the rest lower case. Words are split at blanks (U+0020) only, so a
    /// tab stays inside its word; leading, trailing and repeated blanks vanish, and the words are
    /// joined with one blank.
    /// </summary>
    /// <exception cref="ArgumentNullException"><paramref name="value"/> is null.</exception>
    public static string ToCapitals(string value)
    {
        ArgumentNullException.ThrowIfNull(value);

        string[] words = value.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        TextInfo text = CultureInfo.CurrentCulture.TextInfo;
        for (int i = 0; i < words.Length; i++)
        {
            string word = words[i];
            words[i] = text.ToUpper(word[0]) + text.ToLower(word.Substring(1));
        }

        return string.Join(' ', words);
    }

    internal static string GenerateFirstName(Gender gender, IRandomIndexSource random) =>
        gender == Gender.Male ? Draw(_dudes, random) : Draw(_ladies, random);

    internal static string Generate(Gender gender, IRandomIndexSource random)
    {
        // Two draws from the one source, given name first.
        string first = GenerateFirstName(gender, random);
        string last = Draw(_lastNames, random);
        return ToCapitals(first + " " + last);
    }

    private static string Draw(string[] names, IRandomIndexSource random)
    {
        int index = random.NextIndex(names.Length);
        if ((uint)index >= (uint)names.Length)
        {
            throw new InvalidOperationException(
                $"Random source returned index {index} for a list of {names.Length} names.");
        }

        return names[index];
    }
}
