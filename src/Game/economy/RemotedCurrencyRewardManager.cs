using System.Collections;
using Engine.UI;

namespace VantorGames;

/// <summary>
/// The coins paid for finishing a level (a table by completed-level index) and the coin-fly: a stream of coin
/// icons flying from a button to the counter's coin icon. Its object is shown on the start and end screens.
/// </summary>
public class RemotedCurrencyRewardManager : MonoBehaviour
{
    public const int RewardSteps = 20;
    public const float FlySeconds = 1f;
    public const float FlyEndScale = 0.189f;
    public const float CoinInterval = 0.12f;

    /// <summary>Level-end reward by completed-level index; built on first use and kept.</summary>
    [NonSerialized] public int[]? CurrencyRewards;
    /// <summary>The counter whose coin icon the coins fly to.</summary>
    public CurrencyInstance? Currency;
    /// <summary>Template of one flying coin.</summary>
    public Image? CurrenyIconTemplate;
    /// <summary>Reusable flying coins (a pool that grows when a coin-fly overlaps more than it was sized for).</summary>
    [NonSerialized] public BasicPool? CurrenyIconPool;
    /// <summary>Coins per coin-fly.</summary>
    public int CollectAnimationItemCount = 10;
    /// <summary>Start points of the coin-fly by reward place: 0 the tripled offer, 1 the plain reward, 2 the gift box, 3 the store.</summary>
    public RectTransform? Getx3Reference, GetCoinReference, GiftBoxReference, StoreReference;

    /// <summary>Coins per level step of the reward table.</summary>
    public int EndGameCoin => RemoteKeys.EndgameCoinAmount.Value;

    protected override void Awake()
    {
        if (CurrenyIconTemplate)
            CurrenyIconPool = new BasicPool(CurrenyIconTemplate!.gameObject, transform, 2 * Math.Max(0, CollectAnimationItemCount));
    }

    /// <summary>The coins for finishing the level with this 0-based index; past the table, its last entry.</summary>
    public int GetCurrency(int completedLevelIndex)
    {
        if (CurrencyRewards is null) CreateCoinRewards();
        var table = CurrencyRewards!;
        return completedLevelIndex >= 0 && completedLevelIndex < table.Length ? table[completedLevelIndex] : table[^1];
    }

    public void CreateCoinRewards()
    {
        var table = new int[RewardSteps];
        for (int k = 0; k < table.Length; k++) table[k] = EndGameCoin * (k + 1);
        CurrencyRewards = table;
    }

    /// <summary>Starts the coin-fly from a reward place; any other place flies nothing.</summary>
    public void CurrencyCollectAnimation(int rewardPlace)
    {
        if (isActiveAndEnabled) StartCoroutine(CurrencyCollectRoutine(rewardPlace));
    }

    /// <summary>
    /// The end screen is left with the reward: the coins fly from the button that took it (the tripled offer or the
    /// plain reward), and the screen waits the flight's second, which is when the balance changes.
    /// </summary>
    public void FlyOnLeaving(EndScreenLeaving leaving)
    {
        if (!leaving.IsCollect) return;
        CurrencyCollectAnimation(leaving.IsRewarded ? 0 : 1);
        leaving.WaitAtLeast(EndUI.LeaveSeconds);
    }

    public RectTransform? ReferenceOf(int rewardPlace) => rewardPlace switch
    {
        0 => Getx3Reference,
        1 => GetCoinReference,
        2 => GiftBoxReference,
        3 => StoreReference,
        _ => null,
    };

    public IEnumerator CurrencyCollectRoutine(int rewardPlace)
    {
        var from = ReferenceOf(rewardPlace);
        if (!from || CurrenyIconPool is null) yield break;
        for (int i = 0; i < CollectAnimationItemCount; i++)
        {
            var icon = CurrenyIconPool.GetInstance();
            if (icon is not null) Fly(icon, from!);
            yield return new WaitForSeconds(CoinInterval);
        }
    }

    private void Fly(GameObject icon, RectTransform from)
    {
        var t = icon.transform;
        t.localScale = from.localScale;
        // By world position: the reference sits in another parent, so its local position means nothing here.
        var start = from.worldCenter;
        t.position = new Vector3(start.x, start.y, t.position.z);
        t.SetAsLastSibling();
        Vector3 target = t.position;
        if (Currency && Currency!.CurrencyIcon)
        {
            var c = Currency.CurrencyIcon!.rectTransform.worldCenter;
            target = new Vector3(c.x, c.y, t.position.z);
        }
        t.DOKill();
        t.DOMove(target, FlySeconds).SetUpdate(true).OnComplete(() => icon.SetActive(false));
        t.DOScale(FlyEndScale, FlySeconds).SetUpdate(true);
    }
}

/// <summary>Hides its target when shown and reveals it a few real seconds later (a slowed game does not lengthen the wait).</summary>
public class CoinActivator : MonoBehaviour
{
    public GameObject? target;

    protected override void OnEnable()
    {
        if (!target) return;
        target!.SetActive(false);
        StartCoroutine(Reveal());
    }

    private IEnumerator Reveal()
    {
        yield return new WaitForSecondsRealtime(RemoteKeys.Claimx3SkiptextInterval.Value);
        if (target.IsLive()) target.SetActive(true);
    }
}
