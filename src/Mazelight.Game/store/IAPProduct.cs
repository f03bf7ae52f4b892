using System.Text.Encodings.Web;
using System.Text.Json;

namespace Mazelight.Store;

/// <summary>
/// One product of the catalogue. Stored under its identifier as one line of JSON with exactly these
/// seven members, in this order, with no white space: stored records must read back across versions.
/// </summary>
public sealed class IAPProduct
{
    static readonly JsonWriterOptions writerOptions = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    public IAPProduct(string productId, string title, string description, string price, int priceInGold, bool owned, bool avaliable)
    {
        ProductId = productId;
        Title = title;
        Description = description;
        Price = price;
        PriceInGold = priceInGold;
        Owned = owned;
        Avaliable = avaliable;
    }

    public string ProductId { get; set; }
    public string Title { get; set; }
    public string Description { get; set; }

    /// <summary>The display price; the gold purchase charges <see cref="PriceInGold"/>.</summary>
    public string Price { get; set; }

    public int PriceInGold { get; set; }
    public bool Owned { get; set; }
    public bool Avaliable { get; set; }

    /// <summary>The stored form.</summary>
    public string ToJson()
    {
        using var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer, writerOptions))
        {
            w.WriteStartObject();
            w.WriteString(nameof(ProductId), ProductId);
            w.WriteString(nameof(Title), Title);
            w.WriteString(nameof(Description), Description);
            w.WriteString(nameof(Price), Price);
            w.WriteNumber(nameof(PriceInGold), PriceInGold);
            w.WriteBoolean(nameof(Owned), Owned);
            w.WriteBoolean(nameof(Avaliable), Avaliable);
            w.WriteEndObject();
        }
        return System.Text.Encoding.UTF8.GetString(buffer.ToArray());
    }

    /// <summary>A record from its stored form; none when the text is not a whole record.</summary>
    public static IAPProduct? HdoProductFromJSON(string? text)
    {
        if (string.IsNullOrWhiteSpace(text)) return null;
        try
        {
            using var doc = JsonDocument.Parse(text);
            var o = doc.RootElement;
            if (o.ValueKind != JsonValueKind.Object) return null;
            if (!Text(o, nameof(ProductId), out var id) || !Text(o, nameof(Title), out var title) ||
                !Text(o, nameof(Description), out var description) || !Text(o, nameof(Price), out var price) ||
                !o.TryGetProperty(nameof(PriceInGold), out var gold) || gold.ValueKind != JsonValueKind.Number || !gold.TryGetInt32(out var priceInGold) ||
                !Flag(o, nameof(Owned), out var owned) || !Flag(o, nameof(Avaliable), out var avaliable))
                return null;
            return new IAPProduct(id, title, description, price, priceInGold, owned, avaliable);
        }
        catch (JsonException)
        {
            return null;
        }
    }

    /// <summary>The "Owned" of a damaged stored text, when that much of it can still be read.</summary>
    public static bool? OwnedOf(string? text)
    {
        if (string.IsNullOrWhiteSpace(text)) return null;
        try
        {
            using var doc = JsonDocument.Parse(text);
            return doc.RootElement.ValueKind == JsonValueKind.Object && Flag(doc.RootElement, nameof(Owned), out var owned) ? owned : null;
        }
        catch (JsonException)
        {
            return null;
        }
    }

    static bool Text(JsonElement o, string name, out string value)
    {
        value = "";
        if (!o.TryGetProperty(name, out var v) || v.ValueKind != JsonValueKind.String) return false;
        value = v.GetString()!;
        return true;
    }

    static bool Flag(JsonElement o, string name, out bool value)
    {
        value = false;
        if (!o.TryGetProperty(name, out var v) || v.ValueKind is not (JsonValueKind.True or JsonValueKind.False)) return false;
        value = v.GetBoolean();
        return true;
    }
}
