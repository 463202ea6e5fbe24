namespace VantorGames;

/// <summary>
/// The exclamation mark on the start screen's store button: it comes up while some page could unlock an item with
/// the coins the player has, and the game manager's store toggle takes it down. It comes up again only once the
/// balance has changed since then, so closing the store does not bring it straight back.
/// </summary>
public class StoreButtonBadge : MonoBehaviour
{
    public Store? Store;
    /// <summary>The mark (the game manager's <c>OpenStoreExclamation</c>).</summary>
    public GameObject? Mark;
    /// <summary>Real seconds between looks at the balance.</summary>
    public float CheckInterval = 0.25f;

    [NonSerialized] private int seenBalance = -1;
    [NonSerialized] private float nextCheck;

    /// <summary>The store was opened or closed: the player has seen what the balance buys, so the mark stays down.</summary>
    public void Seen(bool storeOpen)
    {
        var prefs = PlayerPreferences.instance;
        if (prefs) seenBalance = prefs!.GetCoin();
        // the button came back with the closing and looked before this was known
        if (Mark.IsLive()) Mark.SetActive(false);
    }

    protected override void OnEnable()
    {
        nextCheck = 0f;
        Check();
    }

    protected override void Update()
    {
        if (Time.unscaledTime < nextCheck) return;
        Check();
    }

    private void Check()
    {
        nextCheck = Time.unscaledTime + CheckInterval;
        var prefs = PlayerPreferences.instance;
        // nothing to say before the store has its pages
        if (!Mark || !Store || !prefs || Mark!.activeSelf || Store!.IsOpen || Store.mPages.Length == 0) return;
        int balance = prefs!.GetCoin();
        if (balance == seenBalance) return;
        seenBalance = balance;
        if (Store.CanUnlockAny()) Mark.SetActive(true);
    }
}
