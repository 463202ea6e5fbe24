using System.Globalization;
using Engine.UI;

namespace VantorGames;

/// <summary>
/// The chest room, a state of the main machine entered after a won level with a full chest bar. Three chests:
/// the key opens one, each further one costs a video (or its coins). A chest holds coins or the room's one prize,
/// an unowned dance that a display character dances, and the prize comes out by the third chest at the latest.
/// Leaving goes on to the end screen.
/// </summary>
public partial class ChestState : State
{
    /// <summary>The scene has a chest room to enter. Keys, the chest bar and the room only play when it does.</summary>
    public bool HasRoom;
    [NonSerialized] private bool remoteChestMode;
    [NonSerialized] private int levelInterval;
    [NonSerialized] private Func<int>? levelFunction;

    public Button?[] chestButtons = Array.Empty<Button?>();
    /// <summary>The closed chests.</summary>
    public GameObject?[] chestObj = Array.Empty<GameObject?>();
    public GameObject?[] puffEffect = Array.Empty<GameObject?>();
    public Image?[] chestRewardImage = Array.Empty<Image?>();
    public GameObject?[] chestRewardImageContent = Array.Empty<GameObject?>();
    public Text?[] coinText = Array.Empty<Text?>();
    /// <summary>The video offer on each unopened chest: shown only while a video can be watched.</summary>
    public GameObject?[] RewardedContents = Array.Empty<GameObject?>();
    [NonSerialized] public List<Button> usedChest = new();
    [NonSerialized] public int openCount;
    /// <summary>The prize has come out in this room.</summary>
    [NonSerialized] public bool hangerBool;
    [NonSerialized] public int[] firstChestIndexes = Array.Empty<int>();
    [NonSerialized] public int[] restOfChestIndexes = Array.Empty<int>();
    public GameObject? noThanksButton;
    public GameObject? closeButton;
    /// <summary>The coin offer: opens one more chest for the coins it could hold.</summary>
    public Button? coinOpenButton;
    public Text? getx1CoinText;
    public Sprite? coinSprite;
    [NonSerialized] public int defaultPosy, coinPosy = 16, defaultScale = 200, coinScale = 100;
    public Image? key;
    public RectTransform? keyTarget;
    public GameObject? chestPanel;
    /// <summary>"Tap a chest", shown while a chest may be tapped.</summary>
    public GameObject? tapHint;
    public Color defaultColor = Color.white;
    public Color disabledColor = new(0.45f, 0.45f, 0.45f, 0.6f);
    /// <summary>The store page position whose items are offered: the dances, sold nowhere else.</summary>
    public int StorePageIndex = 3;
    public PlayerController? ChestCharacter;
    /// <summary>The 3D stage the display character stands on (its camera draws into the room's picture).</summary>
    public GameObject? CharacterStage;
    /// <summary>The prize group, shown while there is a prize in this room.</summary>
    public GameObject? PrizeContent;
    /// <summary>Shown instead when every dance is owned and the chests hold only coins.</summary>
    public GameObject? NoPrizeContent;
    [NonSerialized] public InventoryItem? rewardItem;
    [NonSerialized] private InventoryItemList? rewardPage;
    public Text? DanceInfo;
    [NonSerialized] public int LastClickedRewardedChestIndex = -1;

    /// <summary>The chest a video was asked for and not yet granted; −1 when none is waiting.</summary>
    [NonSerialized] private int pendingVideoChest = -1;
    /// <summary>A chest has been paid for with coins and waits to be picked.</summary>
    [NonSerialized] private bool paidPick;
    /// <summary>The dance blend the player had before the room showed its prize, put back unless the prize is won.</summary>
    [NonSerialized] private (bool had, int value) blendBefore;

    public static readonly Vector2 KeyRestPosition = new(26f, -212f);
    public static readonly Vector2 KeyEntryPosition = new(69.8f, 537f);
    public const float KeySeconds = 1f;
    public const int MaxCoins = 400;

    /// <summary>A chest was opened: which, the count so far, and what it gave.</summary>
    [field: NonSerialized] public event Action<ChestOpened>? Opened;

    /// <summary>The remote "chest_mode", when there is a room to open.</summary>
    public bool IsChestMode => remoteChestMode && HasRoom;
    /// <summary>Every how many levels a level carries a key (0 none, −1 every level).</summary>
    public int LevelInterval => levelInterval;

    /// <summary>Chest mode is on and the stored bar is full: the next won level opens the room.</summary>
    public bool IsChestBarFull => IsChestMode && ChestPreferences.CheckChest();

    public void Initialize(Func<int> currentLevel)
    {
        levelFunction = currentLevel;
        remoteChestMode = ChestEvents.ChestMode;
        levelInterval = ChestEvents.LevelInterval;
        if (remoteChestMode && !HasRoom) Debug.Log("Chest: chest_mode is on but there is no chest room; levels carry no keys");
    }

    /// <summary>The level number sent with the room's events and used for its coins: the stored level + 1.</summary>
    public int PangolinLevel() => levelFunction?.Invoke() ?? 1;

    private static IAdPlacement? Ads => GameManager.Instance.IsLive() ? GameManager.Instance.AdManager : null;
    private int Chests => chestButtons.Length;

    // ---- entering ----

    protected override void OnEnable()
    {
        if (CameraEffectManager.Instance.IsLive()) CameraEffectManager.Instance.StopPartyEffect();
        // The coin counter shows what the chests pay.
        if (GameManager.Instance.IsLive() && GameManager.Instance.EndUI is { } end && end.StarCurrencyReward) end.StarCurrencyReward!.gameObject.SetActive(true);
        if (keyTarget.IsLive()) keyTarget.gameObject.SetActive(false);
        ParkKey();
        ChestEvents.RoomShown(PangolinLevel());
        defaultPosy = 0;
        coinPosy = 16;
        defaultScale = 200;
        coinScale = 100;
        FlyKeyIn();

        usedChest.Clear();
        hangerBool = false;
        openCount = 0;
        pendingVideoChest = -1;
        LastClickedRewardedChestIndex = -1;
        paidPick = false;
        if (noThanksButton.IsLive()) noThanksButton.SetActive(false);
        if (closeButton.IsLive()) closeButton.SetActive(false);
        if (coinOpenButton.IsLive()) coinOpenButton.gameObject.SetActive(false);
        if (tapHint.IsLive()) tapHint.SetActive(true);
        for (int i = 0; i < Chests; i++)
        {
            SetActive(chestObj, i, true);
            SetActive(chestRewardImage, i, false);
            SetActive(chestRewardImageContent, i, false);
            SetActive(puffEffect, i, false);
            if (At(chestButtons, i) is { } b) b.interactable = true;
            if (At(coinText, i) is { } t) t.text = "";
            SetActive(RewardedContents, i, false);
        }
        firstChestIndexes = ChestEvents.FirstChestPercentages();
        restOfChestIndexes = ChestEvents.RestOfChestPercentages();
        ChoosePrize();
    }

    /// <summary>The key rests on the room's panel until it flies in.</summary>
    private void ParkKey()
    {
        if (!key) return;
        var rt = key!.rectTransform;
        rt.DOKill();
        key.color = defaultColor;
        if (chestPanel) rt.SetParent(chestPanel!.transform, false);
        rt.anchoredPosition = KeyRestPosition;
        rt.localRotation = Quaternion.identity;
    }

    private void FlyKeyIn()
    {
        if (!key || !keyTarget || keyTarget!.parent is not { } place) return;
        var rt = key!.rectTransform;
        rt.SetParent(place, true);
        rt.anchoredPosition = KeyEntryPosition;
        var to = keyTarget.localPosition;
        rt.DOLocalMove(new Vector3(to.x - (keyTarget.rect.width / 2f + 20f), to.y, 0f), KeySeconds).SetLink(key.gameObject);
        rt.DOLocalRotate(new Vector3(0f, 0f, 50f), KeySeconds).SetLink(key.gameObject);
    }

    /// <summary>The prize of this room: one unowned dance, danced by the display character; none when all are owned.</summary>
    private void ChoosePrize()
    {
        rewardItem = null;
        rewardPage = null;
        var blends = CharacterChanger.AnimationActiveBlends;
        blendBefore = blends.TryGetValue(CharacterChanger.AnimationType.Dance, out int before) ? (true, before) : (false, 0);
        if (CharacterStage.IsLive()) CharacterStage.SetActive(true);
        if (ChestCharacter)
        {
            ChestCharacter!.gameObject.SetActive(true);
            ChestCharacter.ChangeCharacter();
        }
        var items = RoomItems.Unowned(StorePageIndex);
        var page = RoomItems.Page(StorePageIndex);
        var picked = items.Count > 0 ? RoomItems.Find(StorePageIndex, items[Random.Range(0, items.Count)].id) : null;
        if (picked is null || page is null)
        {
            // Nothing left on the page: this room gives only coins.
            if (ChestCharacter.IsLive()) ChestCharacter.gameObject.SetActive(false);
            if (CharacterStage.IsLive()) CharacterStage.SetActive(false);
            if (PrizeContent.IsLive()) PrizeContent.SetActive(false);
            if (NoPrizeContent.IsLive()) NoPrizeContent.SetActive(true);
            if (DanceInfo.IsLive()) DanceInfo.text = "";
            return;
        }
        rewardItem = picked;
        rewardPage = page;
        if (PrizeContent.IsLive()) PrizeContent.SetActive(true);
        if (NoPrizeContent.IsLive()) NoPrizeContent.SetActive(false);
        if (ChestCharacter.IsLive() && ChestCharacter.CharacterChanger is { } changer)
        {
            changer.SetAnimationActive(picked.animationType, picked.ItemID);
            changer.playAnimation(picked.animationType);
        }
        if (DanceInfo.IsLive()) DanceInfo.text = picked.itemName + " DANCE";
    }

    protected override void Update()
    {
        if (openCount is > 0 and < 3) RefreshOffers();
        // Escape is the way back, once the room may be left.
        if (Input.GetKeyDown(KeyCode.Escape) && !Time.isPaused && openCount > 0) close();
    }

    // ---- opening ----

    /// <summary>A chest's button. Opens it when it is still closed and the room has a chest left to open.</summary>
    public void OpenChest(int val)
    {
        if (val < 0 || val >= Chests || openCount >= 3 || At(chestButtons, val) is not { } button || usedChest.Contains(button)) return;
        if (key.IsLive()) key.color = disabledColor;
        openCount++;
        paidPick = false;
        foreach (var b in chestButtons) if (b.IsLive()) b.interactable = false;
        if (tapHint.IsLive()) tapHint.SetActive(false);
        if (openCount == 1)
        {
            // The key is used up: the bar starts again and the next room may need another size.
            ChestPreferences.ResetChestExperience();
            ChestPreferences.AddChestBarSize();
        }

        SetActive(puffEffect, val, true);
        SetActive(chestObj, val, false);
        usedChest.Add(button);
        RefreshOffers();

        var items = RoomItems.Unowned(StorePageIndex);
        int coins = GetMoney();
        bool giveCoins = rewardItem is null || hangerBool || !items.Exists(i => i.id == rewardItem.ItemID);
        if (!giveCoins)
        {
            if (ChestCharacter.IsLive()) ChestCharacter.gameObject.SetActive(true);
            int p = GetPercentage(items);
            int r = Random.Range(0, 100);
            giveCoins = r >= p && openCount != 3;
        }

        Sprite? picture;
        int height, side;
        var prefs = PlayerPreferences.instance;
        if (giveCoins)
        {
            int before = prefs.IsLive() ? prefs.GetCoin() : 0;
            ChestEvents.CoinsWon(coins, Math.Min((long)before + coins, CurrencyInstance.MaxBalance), PangolinLevel());
            if (prefs.IsLive()) prefs.SetCoin(coins, true, 0f);
            if (At(coinText, val) is { } t) t.text = coins.ToString(CultureInfo.InvariantCulture);
            picture = coinSprite;
            height = coinPosy;
            side = coinScale;
        }
        else
        {
            hangerBool = true;
            RoomItems.Grant(StorePageIndex, rewardPage!, rewardItem!);
            RoomItems.Equip(StorePageIndex, rewardPage!, rewardItem!);
            if (At(coinText, val) is { } t) t.text = "";
            picture = rewardItem!.itemIcon;
            height = defaultPosy;
            side = defaultScale;
        }
        if (At(chestRewardImage, val) is { } image)
        {
            image.rectTransform.anchoredPosition = new Vector2(0f, height);
            image.rectTransform.sizeDelta = new Vector2(side, side);
            image.sprite = picture;
            SetActive(chestRewardImageContent, val, true);
            image.gameObject.SetActive(true);
        }
        string reward = rewardItem?.itemName ?? "coins";
        ChestEvents.ChestOpened(openCount, reward, PangolinLevel());
        if (noThanksButton.IsLive()) noThanksButton.SetActive(openCount < 3);
        if (closeButton.IsLive()) closeButton.SetActive(openCount >= 3);
        GameEvents.Raise(Opened, new ChestOpened(val, openCount, giveCoins ? null : rewardItem!.itemName, giveCoins ? coins : 0), nameof(Opened));
    }

    /// <summary>Coins in a chest: half of five per level in the first, five per level after, at most 400.</summary>
    public int GetMoney() => CoinsFor(openCount, PangolinLevel());

    /// <summary>The coins of the <paramref name="chestNumber"/>th chest at level number <paramref name="level"/>.</summary>
    public static int CoinsFor(int chestNumber, int level)
    {
        double amount = chestNumber == 1 ? Math.Round(level * 0.5 * 5, MidpointRounding.ToEven) : level * 5.0;
        return (int)Math.Clamp(amount, 0, MaxCoins);
    }

    /// <summary>The chance in 100 that this chest holds the prize.</summary>
    public int GetPercentage(List<AvailableItem> items)
    {
        var page = RoomItems.Page(StorePageIndex);
        int pageItems = page?.itemList.Count(i => i is not null && i.ItemID != -1) ?? 0;
        var list = pageItems - 1 == items.Count ? firstChestIndexes : restOfChestIndexes;
        if (list.Length < 2) return 0;
        return openCount == 1 ? list[0] : list[1];
    }

    // ---- more chests: a video, or coins ----

    /// <summary>The video offer on chest <paramref name="index"/>: asks for a video that opens that chest.</summary>
    public void ShowRewardedForChestIndex(int index)
    {
        if (openCount is < 1 or >= 3 || pendingVideoChest >= 0 || !IsClosed(index)) return;
        LastClickedRewardedChestIndex = index;
        ChestEvents.VideoTapped(openCount, PangolinLevel());
        var ads = Ads;
        if (ads is not { IsRewardedReady: true }) return;
        pendingVideoChest = index;
        RefreshOffers();
        ads.ShowRewarded(RewardedAdsType.Open_Chest_Index, true);
    }

    /// <summary>The video for a chest was watched: that chest opens, and only that one.</summary>
    public void ClaimWantedChest()
    {
        int index = pendingVideoChest;
        pendingVideoChest = -1;
        if (index < 0 || !isActiveAndEnabled || !IsClosed(index)) return;
        OpenChest(index);
        ClaimChest();
        RefreshOffers();
        if (key.IsLive()) key.color = disabledColor;
    }

    /// <summary>A video for a chest failed or was skipped: the offers stay as they were.</summary>
    public void ChestVideoFailed()
    {
        pendingVideoChest = -1;
        if (isActiveAndEnabled) RefreshOffers();
    }

    /// <summary>Opened chests stay shut to taps and hidden; the closed ones show, locked until paid for.</summary>
    public void ClaimChest()
    {
        for (int i = 0; i < Chests; i++)
        {
            if (At(chestButtons, i) is not { } b) continue;
            bool used = usedChest.Contains(b);
            b.interactable = !used && paidPick;
            SetActive(chestObj, i, !used);
        }
        if (key.IsLive()) key.color = paidPick ? defaultColor : disabledColor;
        if (tapHint.IsLive()) tapHint.SetActive(paidPick);
    }

    /// <summary>The price of the next chest: the coins it could hold, so buying never pays out more than it costs.</summary>
    public int NextChestPrice() => CoinsFor(openCount + 1, PangolinLevel());

    /// <summary>The coin offer: pays for one more chest, which the player then picks.</summary>
    public void OpenChestCoin()
    {
        var prefs = PlayerPreferences.instance;
        if (openCount is < 1 or >= 3 || paidPick || pendingVideoChest >= 0 || !prefs) return;
        int price = NextChestPrice();
        if (prefs!.GetCoin() < price) return;
        prefs.SetCoin(-price, false, 0f);
        ChestEvents.ChestBought(-price, prefs.GetCoin(), PangolinLevel());
        paidPick = true;
        ClaimChest();
        RefreshOffers();
    }

    /// <summary>Writes the coin offer's price and greys it out while the balance is short of it.</summary>
    public void CheckOpenChestCoinButton()
    {
        int price = NextChestPrice();
        if (getx1CoinText.IsLive()) getx1CoinText.text = price.ToString(CultureInfo.InvariantCulture);
        if (!coinOpenButton) return;
        var prefs = PlayerPreferences.instance;
        bool can = prefs.IsLive() && prefs.GetCoin() >= price && !paidPick && pendingVideoChest < 0;
        if (coinOpenButton!.interactable != can) coinOpenButton.interactable = can;
    }

    /// <summary>Video offers on the closed chests while a video can be watched; the coin offer while chests are left.</summary>
    private void RefreshOffers()
    {
        bool more = openCount is >= 1 and < 3;
        bool video = more && !paidPick && pendingVideoChest < 0 && Ads is { IsRewardedReady: true };
        for (int i = 0; i < Chests; i++) SetActive(RewardedContents, i, video && IsClosed(i));
        if (coinOpenButton)
        {
            if (coinOpenButton!.gameObject.activeSelf != more) coinOpenButton.gameObject.SetActive(more);
            if (more) CheckOpenChestCoinButton();
        }
    }

    private bool IsClosed(int index) => At(chestButtons, index) is { } b && !usedChest.Contains(b);

    // ---- leaving ----

    /// <summary>The no-thanks and close buttons: on to the end screen.</summary>
    public void close()
    {
        if (openCount < 1) return;
        ChestEvents.Skipped(openCount, PangolinLevel());
        var gm = GameManager.Instance;
        if (gm.IsLive() && gm.MainStateMachine is { } machine)
        {
            machine.Exit();
            machine.SetMenuState(MenuStates.EndUI);
        }
        else gameObject.SetActive(false);
    }

    protected override void OnDisable()
    {
        foreach (var b in chestButtons) if (b.IsLive()) b.interactable = true;
        ParkKey();
        // The prize shown but not won is not the player's dance.
        if (rewardItem is not null && !hangerBool)
        {
            var blends = CharacterChanger.AnimationActiveBlends;
            if (blendBefore.had) blends[CharacterChanger.AnimationType.Dance] = blendBefore.value;
            else blends.Remove(CharacterChanger.AnimationType.Dance);
        }
        if (CharacterStage.IsLive()) CharacterStage.SetActive(false);
        pendingVideoChest = -1;
        paidPick = false;
    }

    private static T? At<T>(T?[] array, int i) where T : class => i >= 0 && i < array.Length ? array[i] : null;

    private static void SetActive(GameObject?[] array, int i, bool on)
    {
        if (At(array, i) is { } go && go) go.SetActive(on);
    }

    private static void SetActive(Image?[] array, int i, bool on)
    {
        if (At(array, i) is { } image && image) image.gameObject.SetActive(on);
    }
}

/// <summary>A chest opened: its place, the chests opened so far, the prize's name (null for coins) and the coins.</summary>
public readonly record struct ChestOpened(int Chest, int OpenCount, string? Item, int Coins);
