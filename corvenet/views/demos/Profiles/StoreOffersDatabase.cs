using System.Text.Json;

namespace Corvenet.Examples.BasicProfile;

/// <summary>
/// The demo store's offers, in the order the store lists them. The one offers file serves the client (what it shows)
/// and the master (what it charges and pays), so that a client cannot name its own prices.
/// </summary>
public sealed class StoreOffersDatabase
{
    private static readonly Lazy<StoreOffersDatabase> Shipped = new(() =>
    {
        using var stream = typeof(StoreOffersDatabase).Assembly.GetManifestResourceStream("Corvenet.Demos.store-offers.json")
            ?? throw new InvalidOperationException("The store offers file is missing");
        return FromJson(stream);
    });

    /// <summary>The offers, in order.</summary>
    public StoreOffer[] offers = [];

    /// <summary>The offers, in order.</summary>
    public IReadOnlyList<StoreOffer> Offers => offers;

    /// <summary>The shipped offers (Potion for 30 gold, Sword for 100 gold).</summary>
    public static StoreOffersDatabase Default => Shipped.Value;

    /// <summary>Offers read from a JSON array of objects with "id", "name", "icon", "price" and "currency".</summary>
    public static StoreOffersDatabase FromJson(Stream json)
    {
        using var document = JsonDocument.Parse(json);
        var list = new List<StoreOffer>();
        foreach (var item in document.RootElement.EnumerateArray())
        {
            list.Add(new StoreOffer
            {
                id = item.GetProperty("id").GetString() ?? "",
                name = item.GetProperty("name").GetString() ?? "",
                icon = item.TryGetProperty("icon", out var icon) ? icon.GetString() ?? "" : "",
                price = item.GetProperty("price").GetInt32(),
                currency = item.GetProperty("currency").GetString() ?? "",
            });
        }
        return new StoreOffersDatabase { offers = list.ToArray() };
    }

    /// <summary>The first offer with exactly <paramref name="id"/>, or null.</summary>
    public StoreOffer? GetOffer(string id) => offers.FirstOrDefault(o => string.Equals(o.id, id, StringComparison.Ordinal));

    /// <summary>Whether an offer with exactly <paramref name="id"/> exists; it goes to <paramref name="storeOffer"/>.</summary>
    public bool TryGetOffer(string id, out StoreOffer? storeOffer)
    {
        storeOffer = GetOffer(id);
        return storeOffer is not null;
    }
}
