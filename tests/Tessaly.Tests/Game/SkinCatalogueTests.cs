/*
 * Checks the block skins at three levels: the shipped set, a single JSON element given to Parse,
 * and a folder of files given to LoadFolder. Parse refuses an element by returning null together
 * with a reason. LoadFolder leaves out what it can't use, logs each skip, and falls back to the
 * classic skin when nothing remains.
 */
using System.Text.Json;
using Tessaly.Engine.Hosting;
using Tessaly.Engine.Rendering;
using Tessaly.Game;

namespace Tessaly.Tests.Game;

public sealed class SkinCatalogueTests
{
    [Fact]
    public void The_shipped_shop_has_six_skins_or_more_two_free_and_all_affordable_in_a_few_games()
    {
        var skins = BlockSkinCatalogue.LoadAll();
        Assert.True(skins.Count >= 6);
        Assert.Equal(2, skins.Count(s => s.UnlockedByDefault));
        // Two skins sharing a name would make the distinct count smaller than the total.
        Assert.Equal(skins.Count, skins.Select(s => s.Name).Distinct().Count());
        Assert.All(skins, s => Assert.InRange(s.Price, 0, 60));
        Assert.True(skins[0].UnlockedByDefault, "The first item is the fallback look; it must be free.");
    }

    /// <summary>
    /// Each row breaks one rule and names a word the reason must contain. A price has to be a whole
    /// number of zero or more, so -1 and 1.5 are both refused; "#12345" is one digit short of a
    /// colour.
    /// </summary>
    [Theory]
    [InlineData("""{"name":"Bad,Name","price":5}""", "no comma")]
    [InlineData("""{"name":"","price":5}""", "no comma")]
    [InlineData("""{"name":"Cheap","price":-1}""", "price")]
    [InlineData("""{"name":"Pricey","price":1.5}""", "price")]
    [InlineData("""{"name":"Odd","shape":"star"}""", "shape")]
    [InlineData("""{"name":"Ink","palette":["#12345"]}""", "palette entry")]
    [InlineData("""{"name":"Ink","palette":"#123456"}""", "palette")]
    [InlineData("""["not","an","object"]""", "not a JSON object")]
    public void A_skin_file_that_does_not_describe_a_skin_is_refused_with_the_reason(string json, string reason)
    {
        using var doc = JsonDocument.Parse(json);
        Assert.Null(BlockSkinCatalogue.Parse(doc.RootElement, out var problem));
        Assert.Contains(reason, problem, StringComparison.Ordinal);
    }

    [Fact]
    public void Unreadable_files_are_skipped_and_an_empty_shop_still_offers_the_classic_look()
    {
        var folder = Directory.CreateTempSubdirectory("tessaly-shop-").FullName;
        using var host = new HeadlessHost();
        try
        {
            File.WriteAllText(Path.Combine(folder, "a.json"), "{ truncated");
            File.WriteAllText(Path.Combine(folder, "b.json"), """{"name":"Mint","price":3,"shape":"circle","palette":["#8FD694"]}""");
            // This file is valid by itself but repeats the name Mint. The price of 3 expected
            // below shows that b.json is the one kept, and the two skips counted are a.json and
            // this one.
            File.WriteAllText(Path.Combine(folder, "c.json"), """{"name":"Mint","price":9}""");
            var skins = BlockSkinCatalogue.LoadFolder(folder);
            var mint = Assert.Single(skins);
            Assert.Equal(("Mint", 3, SpriteShape.Circle), (mint.Name, mint.Price, mint.Block.Shape));
            Assert.Equal(2, host.Logs.Messages.Count(m => m.Contains("skipped", StringComparison.Ordinal)));

            // The folder itself stays, so the next load meets an empty folder rather than a
            // missing one.
            foreach (var file in Directory.GetFiles(folder))
                File.Delete(file);
            Assert.Same(BlockSkin.Classic, Assert.Single(BlockSkinCatalogue.LoadFolder(folder)));
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }
}
