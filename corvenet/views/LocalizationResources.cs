/*
 * Gives null for every table name, so text lookups return their keys.
 */
namespace Corvenet.Views;

internal static class LocalizationResources
{
    public static string? Load(string name) => null;
}
