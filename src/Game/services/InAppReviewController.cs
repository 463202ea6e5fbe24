namespace VantorGames;

/// <summary>Asks for a store rating.</summary>
public partial class InAppReviewController : MonoBehaviour
{
    /// <summary>The active scene's InAppReviewController, or null.</summary>
    public static InAppReviewController? Instance { get => SceneInstance<InAppReviewController>.Get(); set => SceneInstance<InAppReviewController>.Set(value); }
    /// <summary>The game's own rating panel.</summary>
    public GameObject? RateUsPanel;
    [NonSerialized] public int TimesAsked;

    protected override void Awake() => Instance = this;

    public void ShowRateUs()
    {
        TimesAsked++;
        if (RateUsPanel.IsLive()) RateUsPanel.SetActive(true);
    }
}
