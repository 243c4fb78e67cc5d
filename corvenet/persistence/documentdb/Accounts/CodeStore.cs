using MongoDB.Driver;

namespace Corvenet.Persistence.DocumentDb;

/// <summary>
/// One collection of one-time codes, one document per lower-cased address with the fields Email and Code (unique
/// index on Email, made when missing).
/// </summary>
internal sealed class CodeStore<TDocument>
{
    private const string EmailField = "Email";
    private const string CodeField = "Code";
    private static readonly FilterDefinitionBuilder<TDocument> Filter = Builders<TDocument>.Filter;

    private readonly IMongoCollection<TDocument> _codes;
    private readonly Func<string, string, TDocument> _make;

    public CodeStore(IMongoCollection<TDocument> codes, Func<string, string, TDocument> make)
    {
        _codes = codes;
        _make = make;
        codes.Indexes.CreateOne(new CreateIndexModel<TDocument>(
            Builders<TDocument>.IndexKeys.Ascending(EmailField), new CreateIndexOptions { Unique = true }));
    }

    /// <summary>
    /// Deletes the address's codes, then inserts the new one, in one worker task. Two saves for one address at the
    /// same moment can meet the unique index: the later insert then fails its task.
    /// </summary>
    public Task SaveAsync(string email, string code)
    {
        var address = Normalize(email);
        var document = _make(address, code ?? string.Empty);
        return Task.Run(async () =>
        {
            await _codes.DeleteManyAsync(Filter.Eq(EmailField, address)).ConfigureAwait(false);
            await _codes.InsertOneAsync(document).ConfigureAwait(false);
        });
    }

    /// <summary>
    /// True when the address's stored code equals the code exactly; it is then removed. One delete filtered on
    /// both the address and the code: of several checks at once only one can remove it, so a code works once.
    /// An empty address or code is false without asking the store.
    /// </summary>
    public Task<bool> ConsumeAsync(string email, string code)
    {
        if (string.IsNullOrEmpty(email) || string.IsNullOrEmpty(code))
            return Task.FromResult(false);
        var match = Filter.And(Filter.Eq(EmailField, Normalize(email)), Filter.Eq(CodeField, code));
        return Task.Run(async () => (await _codes.DeleteOneAsync(match).ConfigureAwait(false)).DeletedCount == 1);
    }

    private static string Normalize(string email) => (email ?? string.Empty).ToLowerInvariant();
}
