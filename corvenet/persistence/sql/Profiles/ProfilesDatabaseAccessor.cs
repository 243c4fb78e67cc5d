using Corvenet.Accounts;
using Corvenet.Core;
using Microsoft.EntityFrameworkCore;

namespace Corvenet.Persistence.Sql;

/// <summary>
/// Player profiles in the SQL table <c>profiles</c>: one row per property, keyed by (account id, key text), its
/// value the property's compact JSON text. The key text is the name the property's 16-bit key was hashed from,
/// else the key in decimal. A save writes every property in one transaction; a restore is one query. A storage
/// failure is written to <see cref="Logger"/> and fails the returned task.
/// </summary>
public sealed class ProfilesDatabaseAccessor : IProfilesDatabaseAccessor
{
    private static readonly string[] ProfileKey = ["account_id", "property_key"];

    private readonly SqlStore _store;
    private Logger _logger = LogManager.GetLogger(nameof(ProfilesDatabaseAccessor));

    /// <summary>Connects with the configuration and prepares the table <c>profiles</c>; a failure propagates.</summary>
    public ProfilesDatabaseAccessor(SqlConnectionConfiguration configuration)
    {
        _store = SqlStore.Open(configuration);
        _store.PrepareTables([SqlBridgeContext.ProfilesTable]);
    }

    /// <summary>The configuration the accessor was built with.</summary>
    public SqlConnectionConfiguration Configuration => _store.Configuration;

    /// <summary>Where failures are written (the factory sets its own logger).</summary>
    public Logger Logger
    {
        get => _logger;
        set => _logger = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>
    /// Gives each property whose key text has a stored row that row's value. Rows of keys the profile lacks are
    /// skipped. A row that its property cannot read is logged and skipped, and the other rows are still applied:
    /// stopping there would leave later properties at their defaults, and the next save would then overwrite
    /// their stored values with those defaults.
    /// </summary>
    public async Task RestoreProfileAsync(ObservableServerProfile profile)
    {
        ArgumentNullException.ThrowIfNull(profile);
        var userId = profile.UserId ?? string.Empty;
        List<ProfilePropertyData> rows;
        try
        {
            rows = await Task.Run(async () =>
            {
                await using var context = await _store.ContextAsync().ConfigureAwait(false);
                return await context.Profiles.AsNoTracking().Where(p => p.AccountId == userId)
                    .ToListAsync().ConfigureAwait(false);
            }).ConfigureAwait(false);
        }
        catch (Exception error)
        {
            _logger.Error(error);
            throw;
        }
        if (rows.Count == 0)
            return;

        lock (profile.SyncRoot)
        {
            var byKeyText = new Dictionary<string, IObservableProperty>(profile.Count, StringComparer.Ordinal);
            foreach (var property in profile.Properties.Values)
                byKeyText[KeyText(property.Key)] = property;
            foreach (var row in rows)
            {
                if (!byKeyText.TryGetValue(row.PropertyKey, out var property))
                    continue;
                try
                {
                    var node = ParseValue(row.PropertyValue);
                    if (node != null)
                        property.FromJson(node);
                    else
                        property.FromJson(row.PropertyValue);
                }
                catch (Exception error)
                {
                    _logger.Error("Profile of " + userId + ": the stored value of " + row.PropertyKey
                                  + " could not be read; the property keeps its value: " + error);
                }
            }
        }
    }

    /// <summary>Stores every property of the profile as it is now (rows of properties it no longer has stay).</summary>
    public Task UpdateProfileAsync(ObservableServerProfile profile)
    {
        ArgumentNullException.ThrowIfNull(profile);
        var userId = profile.UserId ?? string.Empty;
        // The rows are taken now, on the caller's thread: what is stored is the profile as it was when the save
        // was asked for; a later change schedules a save of its own.
        List<string[]> rows;
        lock (profile.SyncRoot)
        {
            rows = new List<string[]>(profile.Count);
            foreach (var property in profile.Properties.Values)
                rows.Add([userId, KeyText(property.Key), property.ToJson().Print(pretty: false)]);
        }
        if (rows.Count == 0)
            return Task.CompletedTask;
        return SaveAsync(rows);
    }

    /// <summary>Releases nothing: every operation gives its connection back when it ends.</summary>
    public void Dispose()
    {
    }

    /// <summary>
    /// The stored text read back into the JSON node the property printed it from, or null when the JSON parser
    /// cannot read it (the property's own text reader then gets the text). The parser comes first because a string
    /// property's text reader only drops the outer quotes: a name holding a quote or a backslash would come back
    /// with its escapes and grow with every save. The parser reads containers only, so the value is parsed as the
    /// one element of an array.
    /// </summary>
    private static CvnJson? ParseValue(string text)
    {
        var wrapped = new CvnJson("[" + text + "]");
        if (wrapped.Type != CvnJson.ValueType.Array || wrapped.Count != 1 || wrapped[0] is not { } value)
            return null;
        if (value.Type == CvnJson.ValueType.Null && !string.Equals(text.Trim(), "null", StringComparison.Ordinal))
            return null;
        return value;
    }

    /// <summary>The text a property is stored under: the name its key was hashed from, else the key in decimal.</summary>
    public static string KeyText(ushort key) => StringExtensions.FromHash(key);

    private async Task SaveAsync(List<string[]> rows)
    {
        try
        {
            await Task.Run(async () =>
            {
                await using var context = await _store.ContextAsync().ConfigureAwait(false);
                using var turn = await _store.WriteTurnAsync().ConfigureAwait(false);
                await using var transaction = await context.Database.BeginTransactionAsync().ConfigureAwait(false);
                await _store.UpsertAsync(context, SqlBridgeContext.ProfilesTable, ProfileKey, "property_value", rows)
                    .ConfigureAwait(false);
                await transaction.CommitAsync().ConfigureAwait(false);
            }).ConfigureAwait(false);
        }
        catch (Exception error)
        {
            _logger.Error(error);
            throw;
        }
    }
}
