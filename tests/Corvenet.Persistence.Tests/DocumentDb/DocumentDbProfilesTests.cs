using Corvenet.Accounts;
using Corvenet.Core;
using Corvenet.Core.Tests.Support;
using Corvenet.Persistence.DocumentDb;
using Corvenet.Persistence.Tests.Backends;
using MongoDB.Bson;
using MongoDB.Driver;

namespace Corvenet.Persistence.Tests.DocumentDb;

/// <summary>The two forms the document-database bridge keeps profiles in, and its profile failures.</summary>
[Collection(ConsoleCollection.Name)]
public sealed class DocumentDbProfilesTests : IDisposable
{
    private static readonly ushort Key = "value".ToUint16Hash();

    private readonly DocumentDbBackend _backend = new();

    public void Dispose() => _backend.Dispose();

    private IMongoCollection<BsonDocument> Profiles => _backend.Database.GetCollection<BsonDocument>(ProfileDocuments<ProfileInfoDocument>.CollectionName);

    /// <summary>A property whose JSON form is the node its text parses to (null, an object, an array).</summary>
    private sealed class JsonNodeProperty(ushort key, string json) : ObservableBase<string>(key, json)
    {
        public override CvnJson ToJson() => new CvnJson("[" + _value + "]")[0]!;
        public override void FromJson(CvnJson node) => _value = node.Print();
        public override void FromJson(string text) => _value = text;
        public override string Serialize() => _value;
        public override byte[] ToBytes() => System.Text.Encoding.UTF8.GetBytes(_value);
        public override void FromBytes(byte[] data) => _value = System.Text.Encoding.UTF8.GetString(data);
        public override byte[] GetUpdates() => ToBytes();
        public override void ApplyUpdates(byte[] data) => FromBytes(data);
        public override void ClearUpdates() { }
    }

    // The property of each kind holding the saved value, or the default a fresh profile starts with.
    private static IObservableProperty Property(string kind, bool saved) => kind switch
    {
        "text" => new ObservableString(Key, saved ? "Zoë \"the\" climber \\o/" : "nobody"),
        "quoted text" => new ObservableString(Key, saved ? "\"hi\"" : "nobody"),
        "int" => new ObservableInt(Key, saved ? -5 : 100),
        "long" => new ObservableLong(Key, saved ? 9_007_199_254_740_993 : 0),
        "flag" => new ObservableBool(Key, saved),
        "null" => new JsonNodeProperty(Key, saved ? "null" : "0"),
        "object" => new JsonNodeProperty(Key, saved ? "{\"a\":1}" : "0"),
        "array" => new ObservableListString(Key, saved ? ["rope"] : ["starter-hat"]),
        _ => throw new ArgumentOutOfRangeException(nameof(kind)),
    };

    public static TheoryData<string, string?, string> TextFormCases => new()
    {
        // kind, the stored text (null: no field), what the fresh profile holds after the restore (JSON). A text's
        // outer quotes are dropped: "hi" comes back as hi.
        { "text", "Zoë \"the\" climber \\o/", "\"Zoë \\\"the\\\" climber \\\\o/\"" },
        { "quoted text", "hi", "\"hi\"" },
        { "int", "-5", "-5" },
        { "long", "9007199254740993", "9007199254740993" },
        { "flag", "True", "true" },
        { "null", null, "0" },
        { "object", null, "0" },
        { "array", null, "[\"starter-hat\"]" },
    };

    [Theory]
    [MemberData(nameof(TextFormCases))]
    public async Task The_text_form_keeps_texts_numbers_and_flags_and_leaves_the_rest_out(string kind, string? stored, string restored)
    {
        var store = new ProfilesDocumentDatabaseAccessor(_backend.Client, _backend.DatabaseName);
        var saved = new ObservableServerProfile("u-" + kind.Replace(' ', '-'));
        saved.Add(Property(kind, saved: true));
        using var console = new CapturingConsole();

        await store.UpdateProfileAsync(saved);

        var document = Assert.Single(Profiles.Find(new BsonDocument()).ToList())["Document"].AsBsonDocument;
        if (stored == null)
        {
            Assert.Empty(document);
            Assert.Contains((ConsoleChannel.Warning, "Omitting object: value in dictionary conversion"), console.Lines);
        }
        else
        {
            Assert.Equal(stored, document["value"].AsString);
        }

        var fresh = new ObservableServerProfile(saved.UserId);
        fresh.Add(Property(kind, saved: false));
        await store.RestoreProfileAsync(fresh);
        Assert.Equal(restored, fresh.Properties[Key].ToJson().Print());
    }

    [Fact]
    public async Task A_first_restore_stores_the_current_values_and_two_at_once_end_with_one_document()
    {
        var store = _backend.OpenProfiles();
        var first = Profile("twin", 7);
        var second = Profile("twin", 8);

        await Task.WhenAll(Task.Run(() => store.RestoreProfileAsync(first)), Task.Run(() => store.RestoreProfileAsync(second)));

        var document = Assert.Single(Profiles.Find(new BsonDocument()).ToList());
        Assert.Equal("twin", document["UserId"].AsString);
        // Both read the one stored document: the loser of the insert took the winner's values.
        Assert.Equal(first.Get<ObservableInt>(Key)!.Value, second.Get<ObservableInt>(Key)!.Value);
    }

    [Fact]
    public async Task A_restore_the_store_refuses_fails_and_stores_nothing_then_reads_the_stored_values_again()
    {
        var store = _backend.OpenProfiles();
        await store.UpdateProfileAsync(Profile("u-9", 42));
        var standIn = _backend.StandIn!;
        var writes = standIn.Count("insert", "profiles") + standIn.Count("update", "profiles");
        standIn.Refuse("find", "profiles");

        var blank = Profile("u-9", 100);
        using (new CapturingConsole())
            await Assert.ThrowsAnyAsync<MongoException>(() => store.RestoreProfileAsync(blank));

        Assert.Equal(100, blank.Get<ObservableInt>(Key)!.Value);
        Assert.Equal(writes, standIn.Count("insert", "profiles") + standIn.Count("update", "profiles"));
        standIn.Answer("find", "profiles");
        await store.RestoreProfileAsync(blank);
        Assert.Equal(42, blank.Get<ObservableInt>(Key)!.Value);
    }

    private static ObservableServerProfile Profile(string userId, int value)
    {
        var profile = new ObservableServerProfile(userId);
        profile.Add(new ObservableInt(Key, value));
        return profile;
    }
}
