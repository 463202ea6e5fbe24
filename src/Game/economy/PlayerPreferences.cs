using System.Text.Json;
using PangolinSDK;

namespace VantorGames;

/// <summary>
/// The player's lasting progress apart from the level: owned and equipped store items per page, the gift-box
/// experience and, through <see cref="CurrencyStar"/>, the coin balance. Nothing is cached: every query reads the
/// preference store again, so a value written anywhere is seen by the next query.
/// </summary>
public class PlayerPreferences : MonoBehaviour
{
    /// <summary>The active scene's player preferences, or null.</summary>
    public static PlayerPreferences? instance { get => SceneInstance<PlayerPreferences>.Get(); set => SceneInstance<PlayerPreferences>.Set(value); }

    public const string characterListString = "CHARACTER_LIST";
    public const string colorListString = "COLOR_LIST";
    public const string accessoriesListString = "ACESSORIES_LIST";
    public const string danceListString = "DANCE_LIST";
    public const string giftExpString = "GIFT_EXPERIENCE";

    /// <summary>Capacity of the gift-box bar.</summary>
    public int totalGiftExperience = 100;
    /// <summary>Experience added at each qualifying level end; replaced by the remote value before the first frame.</summary>
    public int giftExperience = 10;
    /// <summary>The coin counter that holds the balance.</summary>
    public CurrencyInstance? CurrencyStar;

    public readonly int mCharacter_Default = 0;
    public readonly int mCharacter_Random_Default = -1;
    public readonly int mColor_Default = 0;
    public readonly int mAccessories_Default = -1;
    public readonly int mDance_Default = 0;

    // Coin changes waiting for their delay, so that closing the game applies them instead of losing them.
    [NonSerialized] private readonly List<PendingCoinChange> pending = new();
    // Broken owned-list texts already reported, so a screen that reads a list every frame logs it once.
    [NonSerialized] private readonly HashSet<(string key, string text)> reported = new();

    private sealed class PendingCoinChange(int value, bool anim)
    {
        public readonly int Value = value;
        public readonly bool Anim = anim;
    }

    protected override void Awake()
    {
        instance = this;
        if (CurrencyStar.IsLive()) CurrencyStar.RepairStoredBalance();
        CheckGiftExperience();
        var keeper = Scene.Active?.GetSystem<ProgressKeeper>();
        if (keeper is not null) keeper.Closing += ApplyPendingCoins;
    }

    protected override void Start()
    {
        var levels = LevelManager.Instance;
        Pangolin.Transaction("star", levels ? levels!.CurrentLevel : 1, 0, GetCoin(), "initial");
        giftExperience = GetGiftExperience();
    }

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    private static bool RandomCharacters => CharacterChanger.IsRandomCharacterAB;

    // ---- coins ----

    public int GetCoin() => CurrencyStar ? CurrencyStar!.GetCoin() : CurrencyInstance.ReadBalance(CurrencyInstance.DefaultKey, 0);

    /// <summary>
    /// Changes the balance by <paramref name="val"/> (negative to spend): at once when <paramref name="delay"/> is 0,
    /// otherwise after that many seconds of game time. Until then the balance is unchanged.
    /// </summary>
    public void SetCoin(int val, bool anim, float delay)
    {
        if (delay == 0f || !isActiveAndEnabled)
        {
            ApplyCoin(val, anim);
            return;
        }
        var change = new PendingCoinChange(val, anim);
        pending.Add(change);
        RoutineHelper.DelayedAction(this, () =>
        {
            if (pending.Remove(change)) ApplyCoin(change.Value, change.Anim);
        }, delay, false);
    }

    /// <summary>Coin changes still waiting for their delay.</summary>
    public int PendingCoinChanges => pending.Count;

    /// <summary>Applies every waiting coin change now (the game is closing).</summary>
    public void ApplyPendingCoins()
    {
        var waiting = pending.ToArray();
        pending.Clear();
        foreach (var change in waiting) ApplyCoin(change.Value, false);
    }

    private void ApplyCoin(int val, bool anim)
    {
        if (CurrencyStar.IsLive()) CurrencyStar.SetCoin(val, anim);
        else CurrencyInstance.AddToBalance(CurrencyInstance.DefaultKey, 0, val);
    }

    // ---- owned items ----

    public CharacterModel GetMyCharacterList() => new() { itemList = ReadOwned(characterListString, CharacterDefault) };
    public ColorModel GetMyColorList() => new() { itemList = ReadOwned(colorListString, mColor_Default) };
    public AccessoriesModel GetMyAccessoriesList() => new() { itemList = ReadOwned(accessoriesListString, mAccessories_Default) };
    public DanceModel GetMyDanceList() => new() { itemList = ReadOwned(danceListString, mDance_Default) };

    public void AddItemCharacterList(int itemID) => AddOwned(characterListString, CharacterDefault, itemID);
    public void AddItemColorList(int itemID) => AddOwned(colorListString, mColor_Default, itemID);
    public void AddItemAccessoriesList(int itemID) => AddOwned(accessoriesListString, mAccessories_Default, itemID);
    public void AddItemDanceList(int itemID) => AddOwned(danceListString, mDance_Default, itemID);

    private int CharacterDefault => RandomCharacters ? mCharacter_Random_Default : mCharacter_Default;

    public void AddItemByType(PageName type, int itemID)
    {
        switch (type)
        {
            case PageName.dance: AddItemDanceList(itemID); break;
            case PageName.color: AddItemColorList(itemID); break;
            case PageName.character: AddItemCharacterList(itemID); break;
            case PageName.accessories: AddItemAccessoriesList(itemID); break;
        }
    }

    public bool CheckItemByType(PageName type, int itemID) => type switch
    {
        PageName.dance => GetMyDanceList().itemList.Contains(itemID),
        PageName.color => GetMyColorList().itemList.Contains(itemID),
        PageName.character => GetMyCharacterList().itemList.Contains(itemID),
        PageName.accessories => GetMyAccessoriesList().itemList.Contains(itemID),
        _ => false,
    };

    /// <summary>
    /// The owned IDs under <paramref name="key"/>. An absent key is created holding the default; a stored list
    /// without the default gets it in memory only. A text that is not an owned list reads as the default list
    /// (reported once) and is replaced by the next add.
    /// </summary>
    private List<int> ReadOwned(string key, int defaultId)
    {
        if (!Preferences.HasKey(key))
        {
            var fresh = new List<int> { defaultId };
            Preferences.SetString(key, OwnedText(fresh));
            return fresh;
        }
        string text = Preferences.GetString(key, "\0");
        if (!TryParseOwned(text, out var list, out string problem))
        {
            if (reported.Add((key, text)))
                Log.Warning($"Player preferences: \"{key}\" is not a list of owned items ({problem}); using the default list until the next item is added");
            list = new List<int>();
        }
        if (!list.Contains(defaultId)) list.Add(defaultId);
        return list;
    }

    private void AddOwned(string key, int defaultId, int itemID)
    {
        var list = ReadOwned(key, defaultId);
        if (!list.Contains(itemID)) list.Add(itemID);
        Preferences.SetString(key, OwnedText(list));
    }

    /// <summary>The compact JSON of an owned list, e.g. {"itemList":[0,3]}.</summary>
    public static string OwnedText(List<int> ids) => JsonRecords.ToJson(new CharacterModel { itemList = ids });

    /// <summary>
    /// Reads an owned-list text: a JSON object whose "itemList" is an array of whole numbers; a missing or null
    /// member is an empty list.
    /// </summary>
    public static bool TryParseOwned(string text, out List<int> ids, out string problem)
    {
        ids = new List<int>();
        problem = "";
        try
        {
            using var doc = JsonDocument.Parse(text);
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) { problem = "not a JSON object"; return false; }
            if (!root.TryGetProperty("itemList", out var items) || items.ValueKind == JsonValueKind.Null) return true;
            if (items.ValueKind != JsonValueKind.Array) { problem = "\"itemList\" is not an array"; return false; }
            foreach (var e in items.EnumerateArray())
            {
                if (e.ValueKind != JsonValueKind.Number || !e.TryGetInt32(out int id)) { problem = $"\"{e.GetRawText()}\" is not an item ID"; return false; }
                ids.Add(id);
            }
            return true;
        }
        catch (JsonException)
        {
            problem = text.Length == 0 ? "empty text" : "not valid JSON";
            return false;
        }
    }

    // ---- equipped items ----

    public int GetCurrentByType(PageName type) => Preferences.GetInt(type.ToString(), type switch
    {
        PageName.accessories => -1,
        PageName.character => RandomCharacters ? -1 : 0,
        _ => 0,
    });

    public void SetCurrentByType(PageName type, int itemID) => Preferences.SetInt(type.ToString(), itemID);

    // ---- items not yet owned ----

    /// <summary>The unowned items of the store page list at position <paramref name="s"/> (not a page name).</summary>
    public List<AvailableItem> GetAvailableItemsByType(int s)
    {
        var pages = GameManager.Instance ? GameManager.Instance!.StorePages : Array.Empty<InventoryItemList>();
        if (s < 0 || s >= pages.Length || pages[s] is not { } page) return new List<AvailableItem>();
        return Available(page, skipRandomCharacter: false);
    }

    /// <summary>The unowned items of a page list; the random character is left out while random characters are off.</summary>
    public List<AvailableItem> GetAvailableItems(InventoryItemList pageItemList) =>
        Available(pageItemList, skipRandomCharacter: pageItemList.Name == PageName.character && !RandomCharacters);

    private List<AvailableItem> Available(InventoryItemList page, bool skipRandomCharacter)
    {
        var result = new List<AvailableItem>();
        foreach (var item in page.itemList)
        {
            if (item is null || (skipRandomCharacter && item.ItemID == -1)) continue;
            if (!CheckItemByType(page.Name, item.ItemID)) result.Add(new AvailableItem(page.Name, item.ItemID, item.itemIcon));
        }
        return result;
    }

    // ---- gift experience ----

    public int GetGiftExperience() => RemoteKeys.GiftExperience.Value;

    /// <summary>The stored gift progress, kept within 0 and <see cref="totalGiftExperience"/>.</summary>
    public int GetGiftExp() => Math.Clamp(Preferences.GetInt(giftExpString, 0), 0, Math.Max(0, totalGiftExperience));

    /// <summary>Adds <see cref="giftExperience"/> to the progress (never below 0 or past the full mark) and returns it.</summary>
    public int AddGiftExp()
    {
        long next = (long)GetGiftExp() + giftExperience;
        int value = (int)Math.Clamp(next, 0, Math.Max(0, totalGiftExperience));
        Preferences.SetInt(giftExpString, value);
        return value;
    }

    public void ResetGiftExperience() => Preferences.SetInt(giftExpString, 0);

    // A stored progress outside the bar (edited or from an older build) is put back inside it once, with a line.
    private void CheckGiftExperience()
    {
        if (!Preferences.Store.TryGet(giftExpString, out var v)) return;
        int fixedValue = GetGiftExp();
        if (v.Kind == PreferenceKind.Int && v.Int == fixedValue) return;
        Log.Warning($"Player preferences: \"{giftExpString}\" holds {Describe(v)}, outside 0 to {totalGiftExperience}; using {fixedValue}");
        Preferences.SetInt(giftExpString, fixedValue);
    }

    internal static string Describe(PreferenceValue v) => v.Kind == PreferenceKind.String ? $"the text \"{v.String}\"" : v.ToString();
}

/// <summary>
/// Runs the progress keepers' last steps when the game closes, before the preference file is written for the
/// last time (it shuts down ahead of the saver).
/// </summary>
public sealed class ProgressKeeper : ISceneSystem
{
    public int Order => 20_000;

    [field: NonSerialized] public event Action? Closing;

    public void Shutdown()
    {
        var handlers = Closing;
        if (handlers is null) return;
        foreach (var d in handlers.GetInvocationList())
        {
            try { ((Action)d)(); }
            catch (Exception e) { Log.Error($"Closing the game: {d.Method.DeclaringType?.Name}.{d.Method.Name} failed: {e.Message}"); }
        }
    }
}
