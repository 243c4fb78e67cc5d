using Scalo.Game.Player.Core;

namespace Scalo.Game.Shell.Menu;

/// <summary>
/// The running client's nickname and the name of the room it chose. Each writer replaces the whole record and
/// passes on the field it keeps. Kept per engine host. Main thread.
/// </summary>
public static class ScaloData
{
    /// <summary>The record: the nickname and the chosen room's name.</summary>
    public readonly record struct ScaloDataStruct(string Nickname, string RoomName);

    private sealed class State
    {
        public ScaloDataStruct Data = new("", "");
    }

    /// <summary>The current record (both empty at start).</summary>
    public static ScaloDataStruct Data
    {
        get => PerHost<State>.Current?.Data ?? new ScaloDataStruct("", "");
        set
        {
            if (PerHost<State>.Current is not { } s)
                return;
            s.Data = new ScaloDataStruct(value.Nickname ?? "", value.RoomName ?? "");
            // The character shows the device's nickname.
            PerHost<PlayerSession>.Current!.Nickname = s.Data.Nickname;
        }
    }

    /// <summary>Replaces the whole record.</summary>
    public static void EditData(ScaloDataStruct newData) => Data = newData;

    /// <summary>A fresh guest nickname: "PLAYER" and a number from 100 to 998.</summary>
    public static string NewGuestNickname(Scalo.Engine.EngineHost host) =>
        "PLAYER" + host.Random.Range(100, 999).ToString(System.Globalization.CultureInfo.InvariantCulture);
}
