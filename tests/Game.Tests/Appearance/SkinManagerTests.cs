using VantorGames;
using static VantorGames.CharacterChanger;

namespace Game.Tests;

public class SkinManagerTests
{
    /// <summary>A player-kind character that only records what it was asked to refresh.</summary>
    private sealed class Wearer : MonoBehaviour, IPlayerAppearance
    {
        public readonly List<string> Calls = new();
        public CharacterChanger? Changer;
        public CharacterChanger? CharacterChanger => Changer;
        public void ChangeCharacter() => Calls.Add("ChangeCharacter " + SelectedCharacterIndex + "/" + SelectedCharacterKind);
        public void SetCharacterDress() => Calls.Add("Dress " + SelectedDressIndex);
        public void SetCharacterSkinColor() => Calls.Add("Skin " + SelectedColorIndex);
        public void SetCharacterHair() => Calls.Add("Hair " + SelectedHatIndex);
    }

    [Fact]
    public void EachOperationWritesItsSelectionAndRefreshesActiveWearersOnly()
    {
        using var f = new AppearanceFixture(models: 1);
        var manager = new GameObject("skins").AddComponent<SkinManager>();
        var shown = new GameObject("player").AddComponent<Wearer>();
        shown.Changer = f.Changer;
        var hidden = new GameObject("store display").AddComponent<Wearer>();
        hidden.gameObject.SetActive(false);

        Assert.True(manager.Invoke("SetCharacterUpdate", new InventoryItem { ItemID = 9, CharacterIndex = 2, CharacterKind = 1 }));
        Assert.True(manager.Invoke("SetColorSkinUpdate", new InventoryItem { ItemID = 3 }));
        Assert.True(manager.Invoke("SetAccessoriesSkinUpdate", new InventoryItem { ItemID = -1 }));
        Assert.True(manager.Invoke("SetSkinColorSkinUpdate", 4));
        Assert.True(manager.Invoke("SetDanceSkinUpdate", new InventoryItem { ItemID = 6, animationType = AnimationType.Dance }));

        Assert.Equal(["ChangeCharacter 2/1", "Dress 3", "Hair -1", "Skin 4"], shown.Calls);
        Assert.Empty(hidden.Calls);
        Assert.Equal(6, AnimationActiveBlends[AnimationType.Dance]);
        Assert.Equal(6f, f[0].animator!.GetFloat("Dance"));
    }

    [Fact]
    public void AnUnknownOperationOrArgumentIsRefusedByName()
    {
        using var f = new AppearanceFixture(models: 1);
        var manager = new GameObject("skins").AddComponent<SkinManager>();
        Assert.False(manager.Invoke("SetHatUpdate", new InventoryItem()));
        Assert.False(manager.Invoke("SetSkinColorSkinUpdate", new InventoryItem()));
        Assert.True(f.H.LogLines.Contains("'SetHatUpdate'"));
        Assert.Equal(0, SelectedColorIndex);
    }
}
