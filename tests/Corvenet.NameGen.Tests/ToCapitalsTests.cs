/*
 * Checks that ToCapitals drops surplus blanks, raises each word's first letter and lowers the
 * rest.
 */
namespace Corvenet.NameGen.Tests;

public class ToCapitalsTests
{
    /// <summary>
    /// A tab counts as part of a word, so a lone tab between blanks survives as one.
    /// </summary>
    [Theory]
    [InlineData("", "")]
    [InlineData("     ", "")]
    [InlineData("AARON SMITH", "Aaron Smith")]
    [InlineData("   mCdONALD    aNNA  ", "Mcdonald Anna")]
    [InlineData("x", "X")]
    [InlineData("JOHN\tSMITH", "John\tsmith")] // only blanks split words
    [InlineData(" \t ", "\t")]
    public void Capitalises_each_blank_separated_word(string value, string expected)
    {
        Assert.Equal(expected, SimpleNameGenerator.ToCapitals(value));
    }

    [Fact]
    public void Null_is_refused()
    {
        Assert.Throws<ArgumentNullException>(() => SimpleNameGenerator.ToCapitals(null!));
    }
}
