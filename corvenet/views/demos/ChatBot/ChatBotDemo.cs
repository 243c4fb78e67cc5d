using Scalo.Engine;
using Scalo.Engine.InputDevices;

namespace Corvenet.Views.Demos.ChatBot;

/// <summary>
/// The forwarder's companion: when E goes down in a frame (and no text input has the keys), its frame step fails
/// with a null-reference error, which the engine logs as an exception entry with its stack trace and goes on.
/// </summary>
public sealed class ChatBotDemo : Component
{
    /// <summary>The test exception's message.</summary>
    public const string ExceptionMessage = "This object cannot be found";

    /// <inheritdoc />
    protected override void Update()
    {
        var input = InputSystem.For(Host);
        if (input.FocusedTextInput == null && input.GetKeyDown(KeyCode.E))
            Raise();
    }

    // The engine's own wording of a missing object, as the forwarded entry shows it.
#pragma warning disable CA2201
    private static void Raise() => throw new NullReferenceException(ExceptionMessage);
#pragma warning restore CA2201
}
