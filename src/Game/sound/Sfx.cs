namespace VantorGames;

/// <summary>The names of the game's sounds (made by the content's synthesiser).</summary>
public static class Sfx
{
    public const string Bounce = "bounce", Collect = "collect", Hit = "hit", Coin = "coin", Win = "win", Fail = "fail", Click = "click";
    public const string MenuMusic = "menu", RaceMusic = "race";
}

/// <summary>
/// The music that goes with the screen: the race loop while a run is on screen, the menu loop everywhere else; and a
/// soft tick for every button pressed. The mixer fades between loops, and holds everything while the game is paused.
/// </summary>
public class MusicDirector : MonoBehaviour
{
    public MainStateMachine? MainStateMachine;
    [NonSerialized] private string? playing;
    [NonSerialized] private Engine.UI.EventSystem? listening;

    protected override void OnEnable()
    {
        listening = Engine.UI.EventSystem.current;
        if (listening is not null) listening.Clicked += OnClicked;
    }

    protected override void OnDisable()
    {
        if (listening is not null) listening.Clicked -= OnClicked;
        listening = null;
    }

    private static void OnClicked(Engine.UI.Selectable _) => Audio.Play(Sfx.Click);

    protected override void Update()
    {
        var main = MainStateMachine;
        bool racing = main && main!.GameplayState && ReferenceEquals(main.CurrentState, main.GameplayState);
        string want = racing ? Sfx.RaceMusic : Sfx.MenuMusic;
        if (want == playing) return;
        playing = want;
        Audio.PlayMusic(want);
    }
}
