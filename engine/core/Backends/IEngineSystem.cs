namespace Scalo.Engine;

/// <summary>
/// A subsystem that runs at fixed points of every frame (physics, in-room state sync, UI). Implement only the
/// points you need; systems run in the order they were added.
/// </summary>
public interface IEngineSystem
{
    /// <summary>Start of the frame, after input and the main-thread queue.</summary>
    void BeginFrame(EngineHost host) { }

    /// <summary>Once per physics step, after every component's physics-step callback.</summary>
    void PhysicsStep(EngineHost host, float fixedDeltaTime) { }

    /// <summary>After every per-frame callback, before the late ones (animators advance here).</summary>
    void AfterUpdate(EngineHost host) { }

    /// <summary>After routines and destruction: send what the frame produced.</summary>
    void NetworkFlush(EngineHost host) { }

    /// <summary>Just before the window draws.</summary>
    void BeforeDraw(EngineHost host) { }

    /// <summary>When the host shuts down, after every object is destroyed.</summary>
    void Shutdown(EngineHost host) { }
}
