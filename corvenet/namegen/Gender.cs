namespace Corvenet.NameGen;

/// <summary>Which given-name list <see cref="SimpleNameGenerator"/> draws from.</summary>
public enum Gender
{
    /// <summary>Male given names.</summary>
    Male = 0,

    /// <summary>Female given names; also used for any value that is not <see cref="Male"/>.</summary>
    Female = 1,
}
