/*
 * Loads the store pages from the shipped assets and checks them, then damages one page file in a
 * copied assets folder and checks how it is refused. Both tests go through
 * StoreCatalogue.LoadPages and judge it by the pages it returns and by the log inherited from
 * GameDataTest. Shipped files are only read; the damaged copy is written under the inherited
 * folder.
 */
using VantorGames;

namespace Game.Tests;

/// <summary>The store catalogue as shipped, and files that must be refused.</summary>
public sealed class CatalogueTests : GameDataTest
{
    private static string Shipped => GameAssets.FindFolder() ?? throw new InvalidOperationException("no assets folder above the tests");

    [Fact]
    public void EveryShippedEntryNamesSomethingTheCharactersHave()
    {
        var pages = StoreCatalogue.LoadPages(Shipped);
        // A refused page comes back empty with a warning instead of an exception, so the log has
        // to be checked as well as the pages.
        Assert.DoesNotContain(log.Lines, l => l.Level >= LogLevel.Warning);
        Assert.Equal([PageName.accessories, PageName.color, PageName.character, PageName.dance], pages.Select(p => p.Name));
        for (int i = 0; i < pages.Length; i++)
        {
            Assert.Equal("", StoreCatalogue.Check(pages[i], i));
            Assert.Equal(pages[i].itemList.Count, pages[i].itemList.Select(item => item.ItemID).Distinct().Count());
            Assert.All(pages[i].itemList, item => Assert.False(string.IsNullOrWhiteSpace(item.itemName)));
        }
        // Negative IDs such as -1 are special entries, so they do not count towards the minimum
        // number of real items.
        int Count(int page) => pages[page].itemList.Count(item => item.ItemID >= 0);
        Assert.True(Count(0) >= 8 && Count(1) >= 8 && Count(2) >= 8 && Count(3) >= 7);
        // the random character and the bare head are there, beside the items that can be won
        Assert.Contains(pages[2].itemList, item => item.ItemID == -1);
        Assert.Contains(pages[0].itemList, item => item.ItemID == -1);
        // every model in both variants
        Assert.Equal(CharacterModels.ModelCount * 2, pages[2].itemList.Where(item => item.ItemID >= 0).Select(item => (item.CharacterIndex, item.CharacterKind)).Distinct().Count());
    }

    /// <summary>
    /// A row gives the file, the text to find, its replacement and a fragment the warning must
    /// contain. In the second row ID 4 becomes 3, so two entries share ID 3 and the later one, SKY,
    /// is reported.
    /// </summary>
    [Theory]
    [InlineData("color.json", "\"ItemID\": 7,", "\"ItemID\": 8,", "item 8 \"LAGOON\" names dress 8")]
    [InlineData("color.json", "\"ItemID\": 4,", "\"ItemID\": 3,", "item 3 \"SKY\" repeats an ID")]
    [InlineData("color.json", "{ \"ItemID\": 0, \"itemName\": \"CHERRY\" },", "", "no item 0, the one every player owns")]
    [InlineData("color.json", "SetColorSkinUpdate", "SetColour", "equip operation \"SetColour\" is not one the characters have")]
    [InlineData("color.json", "SetColorSkinUpdate", "SetDanceSkinUpdate", "does not equip color")]
    [InlineData("color.json", "\"Name\": 1", "\"Name\": 0", "names the dance page")]
    [InlineData("character.json", "\"CharacterIndex\": 3, \"CharacterKind\": 1", "\"CharacterIndex\": 3, \"CharacterKind\": 2", "item 7 \"PARTY BLOB\" names variant 2")]
    [InlineData("character.json", "\"CharacterIndex\": 2, \"CharacterKind\": 0", "\"CharacterIndex\": 4, \"CharacterKind\": 0", "item 2 \"BUNNY\" names model 4")]
    [InlineData("accessories.json", "\"ItemID\": 7,", "\"ItemID\": 12,", "item 12 \"SPIKES\" names hair style 12")]
    [InlineData("dance.json", "\"ItemID\": 6, \"itemName\": \"CHICKEN\", \"animationType\": 9", "\"ItemID\": 6, \"itemName\": \"CHICKEN\", \"animationType\": 3", "item 6 \"CHICKEN\" plays Run, which is no dance")]
    [InlineData("dance.json", "\"itemName\": \"WAVE\"", "\"itemName\": \"\"", "item 0 (entry 1) has no name")]
    [InlineData("dance.json", "\"itemList\": [", "\"itemList\": [[", "cannot be read")]
    public void ABrokenPageFileIsRefusedNamingTheFileAndTheEntryAndTheOthersStillLoad(string file, string find, string replace, string fault)
    {
        string assets = Path.Combine(folder, "assets");
        Directory.CreateDirectory(Path.Combine(assets, StoreCatalogue.Folder));
        // The whole layout is copied because the test expects exactly one warning and items on the
        // other pages.
        foreach (var (_, name, _) in StoreCatalogue.Layout)
            File.Copy(Path.Combine(Shipped, StoreCatalogue.Folder, name), Path.Combine(assets, StoreCatalogue.Folder, name));
        string path = Path.Combine(assets, StoreCatalogue.Folder, file);
        string text = File.ReadAllText(path);
        // Replace leaves the text unchanged when nothing matches, so a row that no longer fits the
        // shipped file stops here instead of testing an undamaged page.
        Assert.Contains(find, text);
        File.WriteAllText(path, text.Replace(find, replace));

        var pages = StoreCatalogue.LoadPages(assets);
        // Single also fails on a second warning, so one damaged file may not cause complaints
        // about the others.
        var line = Assert.Single(log.Lines, l => l.Level == LogLevel.Warning);
        Assert.Contains($"store/{file}", line.Message);
        Assert.Contains(fault, line.Message);
        // the refused page keeps its place, empty, so the gift box and the chest room still find theirs
        int position = Array.FindIndex(StoreCatalogue.Layout, l => l.file == file);
        Assert.Empty(pages[position].itemList);
        Assert.Equal(StoreCatalogue.Layout[position].page, pages[position].Name);
        // Layout and the loaded pages share one order, which is why an index found in the first
        // can be used in the second.
        Assert.All(pages.Where((_, i) => i != position), p => Assert.NotEmpty(p.itemList));
    }
}
