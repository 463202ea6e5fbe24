namespace VantorGames;

/// <summary>
/// What makes the main scene a desktop game: the music that follows the screens.
/// </summary>
public static class DesktopContent
{
    public sealed class Parts
    {
        public MusicDirector Music = null!;
    }

    public static Parts Build(MainScene s)
    {
        var parts = new Parts();
        parts.Music = s.GameManager.gameObject.AddComponent<MusicDirector>();
        parts.Music.MainStateMachine = s.MainStateMachine;
        return parts;
    }
}
