/*
 * Checks that SkinManager.Invoke, given an operation name and an argument, writes the matching
 * static selection and refreshes the players that are active. Wearer wraps a fixture's racer in a
 * PlayerController, either active or switched off. The main test runs the operations in turn on
 * one of each, then activates the hidden player to see it catch up.
 */
using VantorGames;
using static VantorGames.CharacterChanger;

namespace Game.Tests;

public class SkinManagerTests
{
    private static PlayerController Wearer(AppearanceFixture f, bool active)
    {
        var go = new GameObject(active ? "player" : "store display");
        // Switched off while it is put together, so that the controller has its changer and racer
        // in place before it is first activated.
        go.SetActive(false);
        var pc = go.AddComponent<PlayerController>();
        pc.CharacterChanger = f.Changer;
        f.Racer.transform.SetParent(go.transform, false);
        go.SetActive(active);
        return pc;
    }

    [Fact]
    public void EachOperationWritesItsSelectionAndRefreshesActivePlayersOnly()
    {
        using var shownLooks = new AppearanceFixture(models: 3, alternativeHair: true);
        using var hiddenLooks = new AppearanceFixture(models: 3, sharedWith: shownLooks);
        var manager = new GameObject("skins").AddComponent<SkinManager>();
        var shown = Wearer(shownLooks, active: true);
        var hidden = Wearer(hiddenLooks, active: false);
        // Copied to an array now, so that the later comparison is with the materials from before
        // the operations.
        var hiddenBefore = hiddenLooks.Materials(hiddenLooks[0]).ToArray();

        // ItemID and CharacterIndex differ on purpose: the model shown must be 2, not 9.
        Assert.True(manager.Invoke("SetCharacterUpdate", new InventoryItem { ItemID = 9, CharacterIndex = 2, CharacterKind = 1 }));
        Assert.Same(shownLooks[2], shown.CurrentCharacter);
        Assert.Equal(1, SelectedCharacterKind);
        // The expected name combines the earlier choice with this one: model 2, dress 1, variant 1
        // for kind 1.
        Assert.True(manager.Invoke("SetColorSkinUpdate", new InventoryItem { ItemID = 1 }));
        Assert.Equal("m2dress1v1", shownLooks.Materials(shownLooks[2])[1]!.name);
        Assert.True(manager.Invoke("SetAccessoriesSkinUpdate", new InventoryItem { ItemID = 2 }));
        Assert.Equal(["hatB2"], AppearanceFixture.Shown(shownLooks[2].HatStyles.Concat(shownLooks[2].HatStyles2)));
        Assert.True(manager.Invoke("SetSkinColorSkinUpdate", 2));
        Assert.Equal(["m2skin2", "m2dress1v1"], shownLooks.Materials(shownLooks[2]).Select(m => m!.name));
        Assert.True(manager.Invoke("SetDanceSkinUpdate", new InventoryItem { ItemID = 6, animationType = AnimationType.Dance }));
        Assert.Equal(6, AnimationActiveBlends[AnimationType.Dance]);
        // The dance reaches every model of the active player, not just the one showing.
        Assert.All(shownLooks.Changer.Characters, c => Assert.Equal(6f, c.animator!.GetFloat("Dance")));

        // The hidden display character was left alone, and picks the choices up when it is shown.
        Assert.Null(hidden.CurrentCharacter);
        Assert.Equal(hiddenBefore, hiddenLooks.Materials(hiddenLooks[0]));
        Assert.Equal(0f, hiddenLooks[0].animator!.GetFloat("Dance"));
        hidden.gameObject.SetActive(true);
        Assert.Same(hiddenLooks[2], hidden.CurrentCharacter);
        Assert.Equal(6f, hiddenLooks[2].animator!.GetFloat("Dance"));
    }

    [Fact]
    public void AnUnknownOperationOrArgumentIsRefusedByName()
    {
        using var f = new AppearanceFixture(models: 1);
        var manager = new GameObject("skins").AddComponent<SkinManager>();
        Assert.False(manager.Invoke("SetHatUpdate", new InventoryItem()));
        // This operation exists but takes a number, so an item is refused and the colour stays at
        // 0.
        Assert.False(manager.Invoke("SetSkinColorSkinUpdate", new InventoryItem()));
        Assert.True(f.H.LogLines.Contains("'SetHatUpdate'"));
        Assert.Equal(0, SelectedColorIndex);
    }
}
