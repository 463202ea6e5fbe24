namespace VantorGames;

// The smallest forms of the screens and controllers the game flow talks to, so the flow runs and can be
// tested before their own parts of the game exist. Each is partial; its own work extends or replaces it.

/// <summary>The chest room state: whether chest mode is on, and the chest bar.</summary>
public partial class ChestState : State
{
    [NonSerialized] public bool IsChestMode;
    [NonSerialized] public bool IsChestBarFull;
    [NonSerialized] private Func<int>? levelFunction;

    public void Initialize(Func<int> currentLevel)
    {
        levelFunction = currentLevel;
        IsChestMode = RemoteKeys.ChestMode.Value;
    }

    public int CurrentLevel => levelFunction?.Invoke() ?? 1;
}

/// <summary>The chest key slider shown during a run.</summary>
public partial class ChestSliderController : MonoBehaviour
{
    public GameObject? Key;
    [NonSerialized] public bool IsKeyLit;
    [NonSerialized] public int KeysAdded;

    public void LightUpKey()
    {
        IsKeyLit = true;
        if (Key) Key!.SetActive(true);
    }

    public void LightDownKey()
    {
        IsKeyLit = false;
        if (Key) Key!.SetActive(false);
    }

    public void AddSlider() => KeysAdded++;
}

/// <summary>Asks for a store rating.</summary>
public partial class InAppReviewController : MonoBehaviour
{
    public static InAppReviewController? Instance;
    /// <summary>The game's own rating panel.</summary>
    public GameObject? RateUsPanel;
    [NonSerialized] public int TimesAsked;

    protected override void Awake() => Instance = this;

    public void ShowRateUs()
    {
        TimesAsked++;
        if (RateUsPanel) RateUsPanel!.SetActive(true);
    }
}
