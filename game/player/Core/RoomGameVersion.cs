using Corvenet.Core;

namespace Scalo.Game.Player.Core;

/// <summary>
/// The game version a room server admits, per host: the "-gameversion" switch (−1 when absent or not a number)
/// unless set here (in-process rooms of tests and tools set it).
/// </summary>
public sealed class RoomGameVersion
{
    /// <summary>The switch that names the room's game version.</summary>
    public const string Switch = "-gameversion";

    private int? value;

    /// <summary>The version clients must report; −1 admits every client.</summary>
    public int Value
    {
        get => value ??= Cvn.Args.AsInt(Switch, -1);
        set => this.value = value;
    }
}
