namespace Corvenet.Views;

/// <summary>A field of a form that can tell whether what it holds passes its checks.</summary>
public interface IValidatableComponent
{
    /// <summary>Runs the field's checks; a failing check logs its message and colours the field.</summary>
    bool IsValid();
}
