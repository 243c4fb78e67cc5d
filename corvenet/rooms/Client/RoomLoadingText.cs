using System.Globalization;

namespace Corvenet.Rooms;

/// <summary>The loading text of the room connectors.</summary>
public static class RoomLoadingText
{
    /// <summary><paramref name="format"/> with the percent of <paramref name="progress"/> (0 to 1), rounded half to even.</summary>
    public static string Format(string format, float progress) =>
        string.Format(CultureInfo.InvariantCulture, format, (int)Math.Round(progress * 100.0, MidpointRounding.ToEven));
}
