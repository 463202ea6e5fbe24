/*
 * Starts the game on data folders that cannot exist as directories and follows one session
 * through: the error is logged, the start screen shows a notice, preferences work in memory, and
 * the notice is gone after the first race. A second test uses a good folder and expects no notice
 * and a file-backed store.
 */
using Headless;
using VantorGames;

namespace Game.Tests;

/// <summary>A data folder the game cannot create or write: it still starts, plays in memory and says so once.</summary>
public sealed class UnusableDataFolderTests : GameDataTest
{
    public static TheoryData<string> Places => new()
    {
        "file in its place",
        "under a file",
        "/dev/null/BalloonRelay",
    };

    /// <summary>
    /// Turns a case name into a path. The first two cases put a plain file inside the scratch
    /// folder, either at the path itself or as its parent, so cleanup removes it; any other name is
    /// used as the path directly.
    /// </summary>
    private string Folder(string place)
    {
        switch (place)
        {
            case "file in its place":
                string f = Path.Combine(folder, "BalloonRelay");
                File.WriteAllText(f, "not a folder");
                return f;
            case "under a file":
                string parent = Path.Combine(folder, "data");
                File.WriteAllText(parent, "not a folder");
                return Path.Combine(parent, "BalloonRelay");
            default:
                return place;
        }
    }

    [Theory]
    [MemberData(nameof(Places))]
    public void TheGameStartsInMemoryAndTheStartScreenSaysWhyOnce(string place)
    {
        string data = Folder(place);
        using var game = new HeadlessGame(data, persistPreferences: true);
        var main = game.Main;
        game.RunSeconds(0.3);

        Assert.NotNull(game.Session.SaveProblem);
        Assert.Contains(data, game.Session.SaveProblem);
        var error = Assert.Single(log.Lines, l => l.Level == LogLevel.Error);
        Assert.Contains("will not be saved", error.Message);
        Assert.True(main.StartUI.SaveNotice!.activeInHierarchy);
        Assert.Contains(data, main.StartUI.SaveNoticeText!.text);
        Assert.True(main.TapToStartButton.gameObject.activeInHierarchy);

        // Progress lives in memory for the session.
        Preferences.SetInt("COIN", 5);
        // Running frames gives the game a chance to save. The value must survive that, and nothing
        // may be left waiting to be written.
        game.RunSeconds(0.1);
        Assert.Equal(5, Preferences.GetInt("COIN"));
        Assert.False(Preferences.Store.HasUnsavedChanges);

        // Said once: after the first run the start screen is clear.
        game.TapOn(main.TapToStartButton);
        Assert.Same(main.Gameplay, main.MainStateMachine.CurrentState);
        game.RunSeconds(1.5);
        // Returns to the start screen within the same session, where the notice would reappear if
        // it were tied to the screen and not to its first showing.
        main.LevelManager.Restart();
        game.RunSeconds(0.3);
        Assert.Same(main.StartUI, main.MenuStateMachine.CurrentState);
        Assert.False(main.StartUI.SaveNotice.activeInHierarchy);
        Assert.DoesNotContain(log.Lines, l => l.Message.Contains("Exception"));
    }

    [Fact]
    public void AUsableFolderShowsNoNotice()
    {
        using var game = new HeadlessGame(folder, persistPreferences: true);
        game.RunSeconds(0.2);
        Assert.Null(game.Session.SaveProblem);
        Assert.False(game.Main.StartUI.SaveNotice!.activeInHierarchy);
        Assert.IsType<FilePreferenceStore>(Preferences.Store);
    }
}
