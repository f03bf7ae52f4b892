/*
 * Runs PurchasingManager against a SQLite store in a temporary folder and checks what it reads,
 * repairs, writes back and grants. The constructor opens the store, makes it the one behind the
 * static Prefs, then builds the headless host and the game controller. A test seeds the store if
 * it needs to and only then calls Start, which adds the manager and runs one frame, so the manager
 * meets the seeded records while configuring itself. The last theory leaves the manager out and
 * feeds edited catalogue text straight to ProductCatalogue.Parse.
 */
using Mazelight.Core;
using Mazelight.Engine;
using Mazelight.Host;
using Mazelight.Platform;
using Mazelight.Store;
using Mazelight.Tests.Platform;

namespace Mazelight.Tests.Store;

/// <summary>The product catalogue over a real store: stored records, their repairs, and the feature tags.</summary>
public sealed class CatalogueTests : IDisposable
{
    readonly TempFolder folder = new();
    readonly World world = new();
    readonly HeadlessHost host;
    readonly SqliteKeyValueStore store;
    readonly GameController game;
    readonly CapturedLog log = new();

    public CatalogueTests()
    {
        store = SqliteKeyValueStore.Open(folder.Path);
        Prefs.Use(store);
        host = new HeadlessHost(world);
        game = GameController.Create(GameSettings.Current);
    }

    /// <summary>
    /// Prefs is static and outlives the test, so it lets go of the store before the store is
    /// closed, and the folder goes last because the open database lives in it.
    /// </summary>
    public void Dispose()
    {
        log.Dispose();
        Prefs.Use(null);
        store.Dispose();
        folder.Dispose();
    }

    /// <summary>
    /// One frame must be enough for the manager to configure itself; the assertion stops a test
    /// here rather than letting it read a half-built catalogue. Records a test wants found must
    /// already be in the store.
    /// </summary>
    PurchasingManager Start()
    {
        var root = new SceneObject("PurchasingManager");
        var manager = root.AddComponent<PurchasingManager>();
        host.Step();
        Assert.True(manager.IsConfigured);
        return manager;
    }

    [Fact]
    public void A_fresh_install_stores_every_record_in_its_exact_form_and_a_second_start_changes_nothing()
    {
        var shop = Start();
        Assert.Equal(PurchasingManager.ProductIds, shop.configuredIaps.Select(p => p.ProductId));
        Assert.Equal("{\"ProductId\":\"IAP_Hero_Mage\",\"Title\":\"\",\"Description\":\"\",\"Price\":\"1000\",\"PriceInGold\":1000,\"Owned\":false,\"Avaliable\":true}",
            store.GetString(PurchasingManager.IapId_Hero_Mage));
        // ToArray reads the store now. A lazy Select would be evaluated only in the assertion,
        // after the second start, and would compare the store with itself.
        var before = PurchasingManager.ProductIds.Select(id => store.GetString(id)).ToArray();

        // Prefs still points at the same store, so this second world starts from the records the
        // first one wrote.
        var again = new World();
        var againHost = new HeadlessHost(again);
        var second = new SceneObject("PurchasingManager").AddComponent<PurchasingManager>();
        againHost.Step();
        Assert.Equal(before, PurchasingManager.ProductIds.Select(id => store.GetString(id)));
        // The loaded products must also serialize back to the very text stored, so a load that
        // loses or reformats a field is caught even if nothing was rewritten.
        Assert.Equal(before, second.configuredIaps.Select(p => p.ToJson()));
    }

    [Theory]
    // stored text → price, owned, Mage flag afterwards, a warning
    [InlineData("{\"ProductId\":\"IAP_Hero_Mage\",\"Title\":\"\",\"Description\":\"\",\"Price\":\"700\",\"PriceInGold\":700,\"Owned\":false,\"Avaliable\":true}", 700, false, false, false)]
    [InlineData("{\"ProductId\":\"IAP_Hero_Mage\",\"Title\":\"\",\"Description\":\"\",\"Price\":\"1000\",\"PriceInGold\":1000,\"Owned\":true,\"Avaliable\":true}", 1000, true, true, false)]
    [InlineData("{\"ProductId\":\"IAP_Hero_Mage\",\"Title\":\"\",\"Description\":\"\",\"Price\":\"0\",\"PriceInGold\":0,\"Owned\":false,\"Avaliable\":true}", 1000, false, false, true)]
    [InlineData("{\"ProductId\":\"IAP_Hero_Mage\",\"Title\":\"\",\"Description\":\"\",\"Price\":\"-5\",\"PriceInGold\":-5,\"Owned\":true,\"Avaliable\":true}", 1000, true, true, true)]
    [InlineData("{\"ProductId\":\"IAP_Energy_5\",\"Title\":\"\",\"Description\":\"\",\"Price\":\"1\",\"PriceInGold\":1,\"Owned\":true,\"Avaliable\":true}", 1000, true, true, true)]
    [InlineData("{\"ProductId\":\"IAP_Hero_Mage\",\"PriceInGold\":\"cheap\",\"Owned\":true}", 1000, true, true, true)]
    [InlineData("not a record", 1000, false, false, true)]
    public void A_stored_record_wins_unless_it_is_damaged_forged_free_or_someone_elses(string text, int price, bool owned, bool flag, bool warned)
    {
        store.SetString(PurchasingManager.IapId_Hero_Mage, text);
        var mage = Start().productById(PurchasingManager.IapId_Hero_Mage)!;
        // Price and ownership are repaired separately. The record with price -5 and Owned true
        // comes back as 1000 and still owned, and so does the one whose price is the text "cheap";
        // "not a record" has no ownership to keep and comes back unowned at 1000.
        Assert.Equal((price, owned), (mage.PriceInGold, mage.Owned));
        Assert.Equal(flag, PurchasingManager.GetHeroFeature(GameController.PlayerClass.Mage));
        // The warning must name the slot being read, so the row holding an IAP_Energy_5 record
        // still has to mention IAP_Hero_Mage.
        Assert.Equal(warned, log.Warnings.Any(w => w.Contains("IAP_Hero_Mage")));
        // The repair has to reach the store as well: whatever was seeded, the text there now
        // parses and carries the Mage's own id.
        Assert.Equal(mage.ProductId, IAPProduct.HdoProductFromJSON(store.GetString(PurchasingManager.IapId_Hero_Mage))!.ProductId);
    }

    [Fact]
    public void Tags_unlock_heroes_grant_bonus_uses_and_energy()
    {
        var shop = Start();
        var changes = new List<FeatureChange>();
        // Subscribed after Start, so the list holds only what the calls below raise.
        shop.FeatureEnabled += changes.Add;
        var energy = game.EnergyCharge;

        shop.EnableFeature("  Hero_Knight  :  Ever ");
        shop.EnableFeature("Bonus:7");
        shop.EnableFeature("Energy:25");
        shop.EnableFeaturesForIapItem(PurchasingManager.IapId_Bonus_3);
        shop.EnableFeature("Hero_Knight");
        shop.EnableFeature("Sword:1");
        shop.EnableFeaturesForIapItem("IAP_Sword");

        Assert.True(PurchasingManager.GetHeroFeature(GameController.PlayerClass.Knight));
        Assert.False(PurchasingManager.GetHeroFeature(GameController.PlayerClass.Mage));
        // No call above grants the Warrior, yet it reads as unlocked.
        Assert.True(PurchasingManager.GetHeroFeature(GameController.PlayerClass.Warrior));
        Assert.Equal((5, 0, 5, 0), (game.Bonus1Count, game.Bonus2Count, game.Bonus3Count, game.Bonus4Count));
        Assert.Equal(energy + 25, game.EnergyCharge);
        // Seven calls give four events: the blanks around "Hero_Knight" are trimmed from the id,
        // the second "Bonus" comes from the purchased item, and the tag without a colon, the
        // unknown tag and the unknown product raise nothing.
        Assert.Equal(["Hero_Knight", "Bonus", "Energy", "Bonus"], changes.Select(c => c.Id));
        Assert.Null(PurchasingManager.GetFeatureIDByProductID(PurchasingManager.IapId_Energy_5));
        Assert.Equal("Hero_Thief", PurchasingManager.GetFeatureIDByProductID(PurchasingManager.IapId_Hero_Thief));
    }

    [Theory]
    [InlineData("\"id\": \"IAP_Hero_Ranger\"", "\"products[0].id\" is \"IAP_Hero_Ranger\"; expected \"IAP_Hero_Mage\"")]
    [InlineData("\"priceInGold\": 0", "\"products[0].priceInGold\" is 0; expected a whole number from 1 to 1000000")]
    [InlineData("\"tags\": \"Hero_Mage\"", "\"products[0].tags\" is \"Hero_Mage\"")]
    [InlineData("\"tags\": \"Gems:10\"", "grants nothing the game knows")]
    [InlineData("\"price\": \"\"", "\"products[0].price\" is the text \"\"; expected a text of 1 to 24 characters")]
    [InlineData("\"price\": \"\\ud800\"", "catalogue.jsonc")]
    [InlineData("\"price\": \"1\", \"price\": \"2\"", "price")]
    public void A_damaged_catalogue_names_the_file_the_entry_the_field_and_what_is_expected(string replacement, string message)
    {
        var text = File.ReadAllText(ProductCatalogue.DefaultPath);
        var first = text.IndexOf("{ \"id\": \"IAP_Hero_Mage\"", StringComparison.Ordinal);
        var end = text.IndexOf('}', first);
        // The entry runs to the first closing brace, which works only while an entry holds no
        // nested object.
        var entry = text[first..(end + 1)];
        // The key is cut with its quotes and colon, so "price": cannot match inside
        // "priceInGold":. In "tags": "Gems:10" the first colon is still the key's.
        var field = replacement[..(replacement.IndexOf(':') + 1)];
        var at = entry.IndexOf(field, StringComparison.Ordinal);
        // The old value ends at the next comma or brace, so "priceInGold": 1000, becomes
        // "priceInGold": 0, with the comma kept. A value that itself held a comma would be cut
        // short.
        var stop = entry.IndexOfAny([',', '}'], at + field.Length);
        var damaged = entry[..at] + replacement + entry[stop..];
        var e = Assert.Throws<InvalidDataException>(() => ProductCatalogue.Parse(text.Replace(entry, damaged), "catalogue.jsonc"));
        Assert.StartsWith("catalogue.jsonc: ", e.Message);
        // For the lone surrogate only the file name is expected, and for the repeated key only the
        // word price.
        Assert.Contains(message, e.Message);
    }
}
