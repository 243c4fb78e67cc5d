namespace Corvenet.Bridges.RoomSync.Character;

/// <summary>A vital value of the character changed: <paramref name="key"/> is the game's code for it, <paramref name="value"/> its new value.</summary>
public delegate void VitalChangeFloatDelegate(short key, float value);
