namespace Scalo.Engine.Animation;

/// <summary>The kind of an animator parameter.</summary>
public enum AnimatorParameterType
{
    /// <summary>A float.</summary>
    Float,
    /// <summary>A whole number.</summary>
    Int,
    /// <summary>A flag.</summary>
    Bool,
    /// <summary>A flag that stays set until a transition takes it.</summary>
    Trigger,
}

/// <summary>A named parameter of a controller with its default value.</summary>
public sealed record AnimatorParameter(string Name, AnimatorParameterType Type, float DefaultFloat = 0f, int DefaultInt = 0, bool DefaultBool = false);
