using Corvenet.Core;

namespace Corvenet.Accounts;

/// <summary>
/// The profiles store. Both operations run their storage work on worker tasks; a store failure fails the task.
/// Implementations may be called from several threads at once.
/// </summary>
public interface IProfilesDatabaseAccessor : IDatabaseAccessor
{
    /// <summary>
    /// Fills the properties of <paramref name="profile"/> (whose <c>UserId</c> names the owner) with the stored
    /// values. When nothing is stored for the user the profile keeps its values, which may be stored as the user's
    /// first record. On completion the profile holds what the store has.
    /// </summary>
    Task RestoreProfileAsync(ObservableServerProfile profile);

    /// <summary>Stores the profile's current values under its <c>UserId</c>.</summary>
    Task UpdateProfileAsync(ObservableServerProfile profile);
}
