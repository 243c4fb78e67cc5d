namespace Corvenet.Persistence.DocumentDb;

/// <summary>A document of the "profiles" collection: found by its user id, one per user.</summary>
public interface IProfileDocument
{
    string UserId { get; }
}
