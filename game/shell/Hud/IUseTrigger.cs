using System.Numerics;
using Scalo.Engine;

namespace Scalo.Game.Shell.Hud;

/// <summary>
/// A level object the HUD's Use button acts on. It calls <see cref="PlayerConnector.SetUseEnabled"/> when the local
/// player enters and leaves it.
/// </summary>
public interface IUseTrigger
{
    /// <summary>The object's transform: the button floats at its position plus its rotation applied to <see cref="offset"/>.</summary>
    Transform Transform { get; }

    /// <summary>Where the Use button floats, relative to the trigger and turned with it.</summary>
    Vector3 offset { get; }

    /// <summary>The trigger's localized use text.</summary>
    string GetUseText { get; }

    /// <summary>The trigger's action.</summary>
    void OnUsed();

    /// <summary>Whether the button still shows (false for a one-use trigger already used).</summary>
    bool ShowUseButton();
}
