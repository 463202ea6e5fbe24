namespace VantorGames;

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
