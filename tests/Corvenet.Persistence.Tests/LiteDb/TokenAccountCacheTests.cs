/*
 * Checks the bounded cache that finds accounts by token: which entry gives way when it is full,
 * that results are copies, and that an account is held under its latest token only. Both tests
 * fill a new cache through Put and judge it by Find and Count.
 */
using Corvenet.Persistence.LiteDb;

namespace Corvenet.Persistence.Tests.LiteDb;

public sealed class TokenAccountCacheTests
{
    private static AccountInfoData Account(int i, string? token = null) =>
        new() { Id = "id-" + i, Username = "name-" + i, Token = token ?? "tok-" + i };

    [Fact]
    public void It_holds_its_capacity_dropping_the_oldest_put_and_hands_out_copies()
    {
        var cache = new TokenAccountCache();
        // The first account is put again late, so it is no longer the oldest.
        for (var i = 0; i <= TokenAccountCache.Capacity; i++)
        {
            // Puts one account more than fits. As account 0 is put again halfway, account 1 is the
            // oldest when the last one arrives, and is the one dropped.
            cache.Put(Account(i), new LiteDB.BsonDocument());
            if (i == TokenAccountCache.Capacity / 2)
                cache.Put(Account(0), new LiteDB.BsonDocument());
        }

        Assert.Equal(TokenAccountCache.Capacity, cache.Count);
        Assert.Null(cache.Find("tok-1"));
        Assert.NotNull(cache.Find("tok-0"));
        var copy = cache.Find("tok-" + TokenAccountCache.Capacity)!;
        copy.Username = "changed";
        copy.ExtraProperties["k"] = "v";
        // Finds the account afresh: neither the changed name nor the added property may have
        // reached the cached entry.
        Assert.Equal(("name-" + TokenAccountCache.Capacity, 0), (cache.Find(copy.Token)!.Username, cache.Find(copy.Token)!.ExtraProperties.Count));
    }

    [Fact]
    public void An_account_put_with_a_new_token_is_found_by_that_one_only_and_a_drop_forgets_it()
    {
        var cache = new TokenAccountCache();
        cache.Put(Account(1, "old"), new LiteDB.BsonDocument());
        // Many puts of one account leave one entry.
        for (var i = 0; i < 3 * TokenAccountCache.Capacity; i++)
            cache.Put(Account(1, "new"), new LiteDB.BsonDocument());

        Assert.Equal(1, cache.Count);
        Assert.Null(cache.Find("old"));
        Assert.Equal("id-1", cache.Find("new")?.Id);
        // Dropping goes by account id, while finding goes by token.
        cache.Drop("id-1");
        Assert.Null(cache.Find("new"));
    }
}
