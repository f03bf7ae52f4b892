using System.Text.Json;
using Mazelight.Core;

namespace Mazelight.Store;

/// <summary>One product as the catalogue file gives it.</summary>
public sealed record CatalogueEntry(string ProductId, string Price, int PriceInGold, string Tags);

/// <summary>
/// Reads the catalogue file (content/catalogue.jsonc): every product the game knows, once, in the
/// shop's order, each with its display price, price in coins and feature tags. A damaged file throws
/// <see cref="InvalidDataException"/> naming the file, the entry, the field and what was expected.
/// </summary>
public static class ProductCatalogue
{
    public const string FileName = "catalogue.jsonc";
    public const int MaxPriceInGold = 1_000_000;

    public static string DefaultPath => Path.Combine(AppContext.BaseDirectory, "content", FileName);

    static IReadOnlyList<CatalogueEntry>? current;

    /// <summary>The catalogue the game started with: set by the program at start, else read from the shipped file on first use.</summary>
    public static IReadOnlyList<CatalogueEntry> Current
    {
        get => current ??= Load(DefaultPath);
        set => current = value;
    }

    public static IReadOnlyList<CatalogueEntry> Load(string path) => Parse(ContentFile.ReadText(path, "the catalogue"), path);

    public static IReadOnlyList<CatalogueEntry> Parse(string json, string source) => ContentFile.Parse(json, source, root =>
    {
        root.Only("products");
        var known = PurchasingManager.ProductIds;
        var rows = root.Objects("products", known.Count, "every product of the shop once");
        var entries = new List<CatalogueEntry>();
        for (var i = 0; i < rows.Length; i++)
        {
            var row = rows[i];
            row.Only("id", "price", "priceInGold", "tags");
            var id = row.Key("id");
            var expectedId = i < known.Count ? known[i] : null;
            if (id != expectedId)
                throw row.Error("id", $"is \"{id}\"", expectedId != null ? $"\"{expectedId}\" (the products in the shop's order)" : "no further product");
            var price = row.Text("price", 1, 24);
            var gold = row.Int("priceInGold", 1, MaxPriceInGold, "coins; a product is never free");
            var tags = row.Text("tags", 3, 200);
            if (!FeatureTags.TryCheck(tags, out var why)) throw row.Error("tags", $"is \"{tags}\" ({why})", "feature tags such as \"Energy:10\", \"Bonus:1\" or \"Hero_Mage:Ever\"");
            entries.Add(new CatalogueEntry(id, price, gold, tags));
        }
        return entries;
    });
}

/// <summary>The grammar of feature tags: "Id:value" pieces separated by ",", white space around each part ignored.</summary>
public static class FeatureTags
{
    public static bool TryCheck(string tags, out string why)
    {
        why = "";
        foreach (var piece in tags.Trim().Split(','))
        {
            var parts = piece.Trim().Split(':');
            if (parts.Length != 2)
            {
                why = $"\"{piece.Trim()}\" is not one identifier and one value separated by \":\"";
                return false;
            }
            var id = parts[0].Trim();
            var value = parts[1].Trim();
            if (Array.IndexOf(PurchasingManager.HeroFeatureIds, id) >= 0) continue;
            if (id == PurchasingManager.FeatureId_Bonus && value is "1" or "2" or "3" or "4") continue;
            if (id == PurchasingManager.FeatureId_Energy && int.TryParse(value, System.Globalization.NumberStyles.None,
                    System.Globalization.CultureInfo.InvariantCulture, out var n) && n is > 0 and <= 1000) continue;
            why = $"\"{piece.Trim()}\" grants nothing the game knows";
            return false;
        }
        return true;
    }
}
