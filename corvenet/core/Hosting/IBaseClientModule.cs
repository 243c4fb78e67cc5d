namespace Corvenet.Core;

/// <summary>A helper component that a client host initializes when it starts.</summary>
public interface IBaseClientModule
{
    /// <summary>The host that initialized the module.</summary>
    BaseClientBehaviour? ParentBehaviour { set; }

    /// <summary>Called once by the host before its first frame.</summary>
    void OnInitialize(BaseClientBehaviour parentBehaviour);
}
