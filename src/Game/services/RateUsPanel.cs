using Engine.UI;
using VantorGames;

namespace StudioVantor;

/// <summary>
/// The game's rating panel: five stars, SUBMIT (pressable once a star is chosen) and NOT NOW. A rating above three
/// stars opens the game's page in the store; any other answer only closes the panel (a low rating goes nowhere).
/// The number keys 1 to 5 choose stars and Escape is NOT NOW.
/// </summary>
public class RateUsPanel : MonoBehaviour
{
    /// <summary>Stars chosen, 0 to the number of stars.</summary>
    [NonSerialized] public int rate;
    /// <summary>Submit.</summary>
    public Button? button;
    /// <summary>The star buttons, in order; the content binds each to <see cref="FillStar"/> with its count.</summary>
    public Button?[] buttons = Array.Empty<Button?>();
    /// <summary>The filled-star pictures, one per star.</summary>
    public GameObject?[] stars = Array.Empty<GameObject?>();
    public Button? NotNowButton;

    /// <summary>The panel was answered: the stars given (0 for NOT NOW) and whether the store page was opened.</summary>
    [field: NonSerialized] public event Action<RatingAnswer>? Answered;

    [NonSerialized] private bool bound;

    protected override void Awake() => Bind();

    private void Bind()
    {
        if (bound) return;
        bound = true;
        if (button.IsLive()) button.onClick.AddListener(ButtonClick);
        if (NotNowButton.IsLive()) NotNowButton.onClick.AddListener(NotNow);
        for (int i = 0; i < buttons.Length; i++)
        {
            int count = i + 1;
            if (buttons[i]) buttons[i]!.onClick.AddListener(() => FillStar(count));
        }
    }

    protected override void OnEnable()
    {
        Bind();
        if (button.IsLive()) button.interactable = false;
        FillStar(0);
        var es = EventSystem.current;
        if (es is not null && es.focusVisible && buttons.Length > 0 && buttons[^1]) es.Focus(buttons[^1]!);
    }

    public void FillStar(int val)
    {
        rate = Math.Clamp(val, 0, stars.Length);
        for (int i = 0; i < stars.Length; i++)
            if (stars[i]) stars[i]!.SetActive(i < rate);
        // A later FillStar(0) leaves the button as it is.
        if (rate > 0 && button) button!.interactable = true;
    }

    public void ButtonClick()
    {
        bool opened = rate > 3 && StorePage.Open();
        Close(new RatingAnswer(rate, true, opened));
    }

    public void NotNow() => Close(new RatingAnswer(0, false, false));

    private void Close(RatingAnswer answer)
    {
        if (!gameObject.activeSelf) return;
        gameObject.SetActive(false);
        GameEvents.Raise(Answered, answer, nameof(Answered));
    }

    protected override void Update()
    {
        if (Input.GetKeyDown(KeyCode.Escape))
        {
            NotNow();
            return;
        }
        for (int i = 0; i < stars.Length && i < 9; i++)
            if (Input.GetKeyDown(KeyCode.Alpha1 + i)) FillStar(i + 1);
    }
}

/// <summary>How the rating panel was left: the stars submitted (0 for NOT NOW) and whether the store page opened.</summary>
public readonly record struct RatingAnswer(int Stars, bool Submitted, bool StorePageOpened);
