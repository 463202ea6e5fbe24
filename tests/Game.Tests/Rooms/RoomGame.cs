using Engine.UI;
using Headless;
using PangolinSDK;
using VantorGames;

namespace Game.Tests;

/// <summary>The main scene headless, in chest mode, with store pages of the tests' own for the two rooms.</summary>
public abstract class RoomGame : GameDataTest
{
    protected HeadlessGame game = null!;
    protected readonly MemoryAnalytics analytics = new();
    protected ScriptedAds? ads;
    protected MainScene Main => game.Main;
    protected ChestState Room => Main.ChestState;
    protected GiftController Gift => Main.Rooms.Gift;
    protected PlayerPreferences Prefs => Main.Economy.Preferences;
    protected LevelManager Levels => Main.LevelManager;
    protected bool InRoom => Main.MainStateMachine.CurrentState == Room;
    protected bool OnEndScreen => Main.MainStateMachine.CurrentState == Main.MenuStateMachine && Main.MenuStateMachine.CurrentState == Main.EndUI;

    /// <summary>
    /// The game on raw level <paramref name="raw"/> (level 3 carries a key by default), with chest mode on unless
    /// the remote values say otherwise, and an ad placement when <paramref name="videos"/> is set.
    /// </summary>
    protected void Start(int raw = 2, int coins = 0, bool videos = false, bool persist = false, params (string Key, string Value)[] remote)
    {
        if (persist) Preferences.Store = new FilePreferenceStore(Path.Combine(folder, FilePreferenceStore.DefaultFileName));
        Preferences.SetInt(LevelManager.LEVEL_PREFS, raw);
        Preferences.SetInt("COIN", coins);
        if (persist) Preferences.Save();
        var values = new Dictionary<string, string> { ["chest_mode"] = "true" };
        foreach (var (k, v) in remote) values[k] = v;
        WriteRemote("{" + string.Join(",", values.Select(r => $"\"{r.Key}\":\"{r.Value}\"")) + "}");
        game = new HeadlessGame(folder, persistPreferences: persist);
        Pangolin.Client = new AnalyticsFanOut(Pangolin.Client!, analytics);
        if (videos)
        {
            ads = new ScriptedAds { Room = Room, Gift = Gift, Screen = Main.EndUI, Watched = true };
            Main.GameManager.AdManager = ads;
        }
        game.RunSeconds(0.2);
    }

    /// <summary>
    /// Store pages for the rooms: <paramref name="accessories"/> hats on the gift page (position 0, id −1 the
    /// default) and <paramref name="dances"/> dances on the chest page (position 3, id 0 owned by default).
    /// </summary>
    protected void UsePages(int accessories = 4, int dances = 3)
    {
        var hats = new InventoryItemList { Name = PageName.accessories, PageEvent = new PageEvent { MethodName = "SetAccessoriesSkinUpdate" } };
        hats.itemList.Add(new InventoryItem { ItemID = -1, itemName = "No Hat" });
        for (int i = 0; i < accessories; i++) hats.itemList.Add(new InventoryItem { ItemID = i, itemName = "Hat " + i });
        var moves = new InventoryItemList { Name = PageName.dance, PageEvent = new PageEvent { MethodName = "SetDanceSkinUpdate" } };
        for (int i = 0; i < dances; i++)
            moves.itemList.Add(new InventoryItem { ItemID = i, itemName = "Move " + i, animationType = CharacterChanger.AnimationType.Dance });
        Main.GameManager.StorePages = [hats, new InventoryItemList { Name = PageName.color }, new InventoryItemList { Name = PageName.character }, moves];
    }

    /// <summary>Taps to start and wins in first place, with the level's key picked up or not.</summary>
    protected void WinLevel(bool key = true)
    {
        game.TapOn(Main.TapToStartButton);
        game.RunSeconds(0.3);
        // The runner stands where the run ended (it would run on into the next jump).
        Levels.players[Levels.currentPlayer].stopped = true;
        if (key) Main.GameManager.ChestKeyCollected();
        Main.GameManager.LevelPassed(1f, true, 1);
    }

    protected void EnterRoom(bool key = true)
    {
        WinLevel(key);
        Assert.True(game.RunUntil(() => InRoom, 5), "the chest room did not open");
        game.RunSeconds(0.1);
    }

    protected void Tap(Selectable? control)
    {
        Assert.NotNull(control);
        Assert.True(control!.gameObject.activeInHierarchy && control.IsInteractable(), $"{control.name} cannot be pressed");
        game.TapOn(control);
    }

    protected static bool Shown(GameObject? go) => go is not null && go && go.activeInHierarchy;
    protected static bool Ready(Selectable? b) => b is not null && b && b.gameObject.activeInHierarchy && b.interactable;

    public override void Dispose()
    {
        game?.Dispose();
        base.Dispose();
    }
}
