/*
 * Checks the shop catalogue at three levels: the shipped file as loaded, small JSON texts given
 * straight to the parser, and a whole service started on a bad file. The parser cases need no disk
 * or host, while the start-up case works in a temporary folder that it deletes itself. A rejected
 * catalogue surfaces as InvalidDataException at each level, and the message has to tell the
 * operator what is wrong.
 */
namespace Zorvane.Accounts.Tests.Service;

public sealed class CatalogTests
{
    [Fact]
    public void The_shipped_catalogue_has_the_shop_catalogues_in_GO()
    {
        var catalog = BackendCatalog.Load(BackendCatalog.DefaultPath);

        Assert.Equal("GO", catalog.CurrencyCode);
        // The comparison includes order, so moving a catalogue within the shipped file fails here
        // as well.
        Assert.Equal(["Characters", "Packs", "ItemsCatalog"], catalog.Catalogs.Keys);
        Assert.All(catalog.Catalogs.Values.SelectMany(c => c), item => Assert.True(item.Price > 0, item.ItemId));
        // Pack numbers are the shop's positions: 0, 1, 2, ... in order.
        Assert.Equal(Enumerable.Range(0, catalog.Catalogs["Packs"].Count), catalog.Catalogs["Packs"].Select(p => p.PackNumber ?? -1));
        // A missing skin number turns into -1, which the next check rejects; the length comparison
        // then catches two characters sharing one number.
        var skins = catalog.Catalogs["Characters"].Select(c => c.SkinNumber ?? -1).ToArray();
        Assert.DoesNotContain(-1, skins);
        Assert.Equal(skins.Length, skins.Distinct().Count());
        Assert.Contains(11, skins); // the twelfth character, the one the shop marks as new, is for sale
    }

    [Theory]
    [InlineData("not json", "not JSON")]
    [InlineData("null", "empty")]
    [InlineData("""{"catalogs":[{"version":"A","items":[]}]}""", "currency")]
    [InlineData("""{"currency":"GO","catalogs":[]}""", "catalogs")]
    [InlineData("""{"currency":"GO","initialBalance":-1,"catalogs":[{"version":"A"}]}""", "initialBalance")]
    [InlineData("""{"currency":"GO","catalogs":[{"items":[]}]}""", "version")]
    [InlineData("""{"currency":"GO","catalogs":[{"version":"A"},{"version":"A"}]}""", "twice")]
    [InlineData("""{"currency":"GO","catalogs":[{"version":"A","items":[{"price":1}]}]}""", "itemId")]
    [InlineData("""{"currency":"GO","catalogs":[{"version":"A","items":[{"itemId":"x","price":-5}]}]}""", "negative")]
    [InlineData("""{"currency":"GO","catalogs":[{"version":"A","items":[{"itemId":"x","price":1}]},{"version":"B","items":[{"itemId":"x","price":2}]}]}""", "used twice")]
    [InlineData("""{"currency":"GO","catalogs":[{"version":"A","items":[{"itemId":"x","price":"cheap"}]}]}""", "not JSON")]
    public void A_broken_catalogue_is_refused_with_the_reason(string json, string reason)
    {
        // The reason is only a fragment of the message, so wording may change around it. A price
        // of "cheap" is well-formed JSON but of the wrong type, and is reported as "not JSON" too.
        // Item ids must be unique across catalogues: x in both A and B is "used twice".
        var e = Assert.Throws<InvalidDataException>(() => BackendCatalog.Parse(json));
        Assert.Contains(reason, e.Message);
    }

    [Fact]
    public async Task A_service_with_a_broken_catalogue_does_not_start()
    {
        var service = new AccountService();
        var folder = Directory.CreateTempSubdirectory("zorvane-accounts-").FullName;
        try
        {
            var path = Path.Combine(folder, "catalog.json");
            await File.WriteAllTextAsync(path, "{ \"currency\": ");
            var e = await Assert.ThrowsAsync<InvalidDataException>(() => service.StartAsync(new AccountServiceOptions
            {
                DatabasePath = Path.Combine(folder, "a.db"),
                CatalogPath = path,
            }));
            // The parser sees only text, so the path has to be added to the message by the code
            // that loads the file.
            Assert.Contains(path, e.Message);
            await Assert.ThrowsAsync<InvalidDataException>(() => service.StartAsync(new AccountServiceOptions
            {
                DatabasePath = Path.Combine(folder, "a.db"),
                CatalogPath = Path.Combine(folder, "missing.json"),
            }));
            // Both failed starts used the same instance, and neither may leave it marked as
            // running.
            Assert.False(service.IsRunning);
        }
        finally
        {
            Directory.Delete(folder, true);
        }
    }
}
