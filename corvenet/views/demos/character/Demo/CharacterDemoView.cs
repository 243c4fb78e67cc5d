namespace Corvenet.Bridges.RoomSync.Character.Demo;

/// <summary>Which look and movement the demo's character carries.</summary>
public enum CharacterDemoView
{
    /// <summary>First-person look and movement relative to the character's facing.</summary>
    FirstPerson,

    /// <summary>Top-down camera rig and movement relative to the camera.</summary>
    TopDown,
}
