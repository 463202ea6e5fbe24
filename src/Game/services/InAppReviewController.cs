using System.Collections;
using VantorGames;

namespace StudioVantor;

/// <summary>
/// Asks for a store rating after the first won level: with "show_native_android_rate_us" through the store's own
/// review sheet, otherwise with the game's rating panel. The sheet needs a token, asked for once when the game
/// starts. Where the sheet cannot be shown (a desktop has no store client), the game's panel asks instead.
/// </summary>
public class InAppReviewController : MonoBehaviour
{
    /// <summary>The active scene's review controller, or null.</summary>
    public static InAppReviewController? Instance { get => SceneInstance<InAppReviewController>.Get(); set => SceneInstance<InAppReviewController>.Set(value); }

    [ThreadStatic] private static IReviewService? service;

    /// <summary>The store's review service on this thread (the desktop's, which has no sheet, unless a host hands in another).</summary>
    public static IReviewService Service { get => service ?? DesktopService; set => service = value; }
    private static readonly DesktopReviewService DesktopService = new();

    /// <summary>The game's own rating panel.</summary>
    public GameObject? RateUsPanel;
    [NonSerialized] public IReviewService? _reviewManager;
    [NonSerialized] public ReviewToken? _reviewToken;
    [NonSerialized] public bool _isShowRateUsAndroid;
    /// <summary>How often the rating was asked for in this session.</summary>
    [NonSerialized] public int TimesAsked;

    protected override void Awake()
    {
        Instance = this;
        _isShowRateUsAndroid = RemoteKeys.ShowNativeAndroidRateUs.Value;
        _reviewManager = Service;
    }

    // Asked for once, as the game's first frame begins.
    protected override void Start() => StartCoroutine(RequestReview());

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    private IEnumerator RequestReview()
    {
        var request = _reviewManager!.RequestReviewFlow();
        while (!request.IsDone) yield return null;
        if (request.Error != ReviewErrorCode.NoError)
        {
            Log.Info($"InAppReviewTask: {request.Error}");
            yield break;
        }
        _reviewToken = request.Token;
    }

    public void ShowRateUs()
    {
        TimesAsked++;
        if (_isShowRateUsAndroid) StartCoroutine(LaunchReview());
        else OpenPanel();
    }

    private IEnumerator LaunchReview()
    {
        var launch = _reviewManager!.LaunchReviewFlow(_reviewToken);
        while (!launch.IsDone) yield return null;
        _reviewToken = null;
        if (launch.Error == ReviewErrorCode.NoError) yield break;
        Log.Info($"InAppReview: {launch.Error}");
        // No sheet came up: the game's own panel asks, so the request is not lost.
        if (launch.Error is ReviewErrorCode.ServiceUnavailable or ReviewErrorCode.NoReviewToken) OpenPanel();
    }

    private void OpenPanel()
    {
        if (RateUsPanel.IsLive()) RateUsPanel.SetActive(true);
    }
}
