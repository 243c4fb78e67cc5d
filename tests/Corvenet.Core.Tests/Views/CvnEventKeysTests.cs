/*
 * Reads the public static fields of CvnEventKeys by reflection and checks the event names as a
 * set: their number, the first and the last, that no value repeats, and that each value follows
 * from its field's name. Both tests work on the one array built when the class is initialized.
 */
using System.Reflection;
using Corvenet.Views;

namespace Corvenet.Core.Tests.Views;

public sealed class CvnEventKeysTests
{
    private static readonly (string Field, string Value)[] Keys = typeof(CvnEventKeys)
        .GetFields(BindingFlags.Public | BindingFlags.Static)
        .Select(f => (f.Name, (string)f.GetValue(null)!))
        .ToArray();

    [Fact]
    public void ThereAre44KeysFromGoToZoneToSetSignUpDefaultCredentials()
    {
        Assert.Equal(44, Keys.Length);
        Assert.Equal("cvn.goToZone", Keys[0].Value);
        Assert.Equal("cvn.setSignUpDefaultCredentials", Keys[^1].Value);
        Assert.Equal(Keys.Length, Keys.Select(k => k.Value).Distinct().Count());
    }

    [Fact]
    public void EveryValueIsCvnAndTheFieldNameExceptTheDialogPairs()
    {
        foreach (var (field, value) in Keys)
        {
            // Only the last three letters go, so showOkDialogBox gives cvn.showOkDialog and not
            // cvn.showOk.
            string expected = field.EndsWith("DialogBox", StringComparison.Ordinal)
                ? "cvn." + field[..^"Box".Length]
                : "cvn." + field;
            Assert.Equal(expected, value);
        }
        Assert.Equal("cvn.showOkDialog", CvnEventKeys.showOkDialogBox);
        Assert.Equal("cvn.hideYesNoDialog", CvnEventKeys.hideYesNoDialogBox);
        Assert.Equal("cvn.showPasswordDialog", CvnEventKeys.showPasswordDialogBox);
        Assert.Equal(6, Keys.Count(k => k.Field.EndsWith("DialogBox", StringComparison.Ordinal)));
    }
}
