/*
 * Feeds damaged or extreme input to the level code and reads the outcome from the played
 * identifier, the start screen and the captured log. The order rules are tested on a LevelManager
 * alone; what the player sees is tested on the whole MainScene through Launch, usually ending with
 * a click on the start button that must reach the Gameplay state. Remote values have to be set
 * before the manager or scene is made. Launch writes its own level_IDs from the given levels
 * unless the test has set that key.
 */
using Engine.UI;
using LevelEditor;
using VantorGames;

namespace Game.Tests;

/// <summary>
/// Bad play orders, stored levels and remote values: every one of them still ends on a start screen with a level
/// to race (or one that says why there is none), and says what was wrong in the log.
/// </summary>
public sealed class NeverStuckTests : IDisposable
{
    private readonly LevelScene s = new();
    private static readonly IEnumerable<int> Fifty = Enumerable.Range(1, 50);

    /// <summary>
    /// xUnit makes a new instance for each test case, so the scene is fresh, but the remote values
    /// and the time scale are static and would otherwise carry over into the next test.
    /// </summary>
    public void Dispose()
    {
        PangolinSDK.RemoteConfig.GetInstance().Clear();
        Time.timeScale = 1f;
    }

    // level_IDs, repeat_last_level (null: absent), stored "Level", the identifier played, a word the log must hold.
    [Theory]
    [InlineData("51,60", null, 0, 46, "51, 60")]          // none loaded: the built-in order
    [InlineData("3,51,7", null, 1, 7, "51")]              // the unknown id leaves the order, it is not played as "position 1"
    [InlineData("0,-5,2147483647,3", null, 0, 3, "0, -5, 2147483647")]
    [InlineData("3,7,15", null, 3, 3, "last 3 repeat")]   // shorter than the stretch: after the third win the list loops
    [InlineData("3,7,15", null, 5, 15, "last 3 repeat")]
    [InlineData("3,7,15", "0", 3, 3, "repeat_last_level")] // 0 is outside the key's range: its default, then clamped
    [InlineData("3,7,15", "-2", 4, 7, "repeat_last_level")]
    [InlineData("3,7,15", "1", 9, 15, null)]
    [InlineData("3,7,15", "2", 9, 7, null)]                // 7, 15, 7, 15, ...
    [InlineData("3,7,15", "2", 10, 15, null)]
    [InlineData(null, "40", 40, 50, "last 33 repeat")]     // larger than the list: the whole list loops
    [InlineData(null, null, -4, 46, "-4")]                 // a negative stored level plays from the start
    [InlineData(null, null, int.MaxValue, 25, "2147483647")] // a huge one plays the looping tail, far past any overflow
    [InlineData(null, null, int.MinValue, 46, "-2147483648")]
    public void EveryOrderAndStoredLevelHasALevelToPlay(string? ids, string? repeat, int stored, int played, string? logged)
    {
        if (ids is not null) s.SetRemote("level_IDs", ids);
        if (repeat is not null) s.SetRemote("repeat_last_level", repeat);
        // With n identifiers left and the stretch clamped to n, a raw level at or past n plays
        // position n - stretch + (raw - n) % stretch. For 3,7,15 and a stretch of 2, raw 9 gives 1
        // + 6 % 2 = 1, identifier 7, and raw 10 gives 1 + 7 % 2 = 2, identifier 15. A stretch of
        // 40 is cut to 33, so raw 40 gives position 7, identifier 50.
        var lm = s.MakeManager(LevelScene.LevelsWithIds(Fifty), stored);
        Assert.Equal(played, lm.GetCurrentLevelID());
        Assert.Equal(played, lm.GetLevel()!.LevelID);
        Assert.InRange(lm.CurrentLevel, 1, LevelManager.MaxLevelIndex + 1);
        Assert.DoesNotContain("Level: Out Of Index", s.Log.Messages);
        // A null word marks input that is in order, for which the log must stay empty; otherwise
        // the word must stand in a warning, not in a line of another level.
        if (logged is null) Assert.Empty(s.Log.Lines);
        else Assert.Contains(s.Log.Lines, l => l.Level == LogLevel.Warning && l.Message.Contains(logged));
        // Of the rows above, only int.MaxValue leaves here; the others go on to the five further
        // reads.
        if (ids is null && repeat is null && stored >= 0) return;
        // The same line is not repeated at every read.
        int lines = s.Log.Lines.Count;
        for (int i = 0; i < 5; i++) lm.GetLevel();
        Assert.Equal(lines, s.Log.Lines.Count);
    }

    [Fact]
    public void DifficultyLettersKeepTheirPositionWhenAnIdentifierLeavesTheOrder()
    {
        s.SetRemote("level_IDs", "3,51,7");
        // The letters pair with the list as configured, before 51 is dropped together with its M.
        // Paired with the shortened list, 7 would get M instead of H.
        s.SetRemote("level_hardness", "E,M,H");
        var lm = s.MakeManager(LevelScene.LevelsWithIds(Fifty));
        Assert.Equal(new[] { 3, 7 }, lm.LevelIDs);
        Assert.Equal(LevelHardness.Easy, lm.GetLevel(3)!.LevelHardness);
        Assert.Equal(LevelHardness.Hard, lm.GetLevel(7)!.LevelHardness);
    }

    [Fact]
    public void TheReadmeExampleOrderPlaysOnAfterItsThirdWin()
    {
        s.SetRemote("level_IDs", "3,7,15");
        // Raw 3 is the first level past the end of three, so identifier 3 is played again, while
        // the label goes on counting and shows 4.
        var main = s.Launch(LevelScene.LevelsWithIds(Fifty), raw: 3);
        Assert.NotNull(main.LevelManager.lastCreatedLevelTemplate);
        Assert.Equal("4", main.LevelLabel.text);
        Assert.True(EventSystem.Click(main.TapToStartButton));
        Assert.Same(main.Gameplay, main.MainStateMachine.CurrentState);
    }

    [Theory]
    [InlineData(-4, "1")]
    [InlineData(int.MaxValue, "99999")]
    public void AStoredLevelOutOfRangeShowsASaneNumber(int stored, string shown)
    {
        var main = s.Launch(LevelScene.LevelsWithIds(Fifty), raw: stored);
        Assert.Equal(shown, main.LevelLabel.text);
        // Half a second of frames on the start screen must not add a second warning about the
        // stored index.
        s.Frames(30);
        Assert.Single(s.Log.Lines, l => l.Message.Contains("stored level index"));
        Assert.True(EventSystem.Click(main.TapToStartButton));
        Assert.Same(main.Gameplay, main.MainStateMachine.CurrentState);
    }

    [Fact]
    public void WithNoLevelAtAllTheStartScreenSaysSo()
    {
        // The screen has to explain itself without an exception: the notice replaces the start
        // button, and there is no next level to offer either.
        var main = s.Launch([]);
        s.Frames(2);
        var ui = main.StartUI;
        Assert.True(ui.ProblemPanel!.activeInHierarchy);
        Assert.Equal(StartUI.NoLevelsTitle, ui.ProblemTitle!.text);
        Assert.False(main.TapToStartButton.gameObject.activeInHierarchy);
        Assert.False(ui.NextLevelButton!.gameObject.activeInHierarchy);
        Assert.Contains(s.Log.Lines, l => l.Level == LogLevel.Error && l.Message.Contains("no level is loaded"));
        Assert.DoesNotContain(s.Log.Lines, l => l.Message.Contains("Exception"));
    }

    [Fact]
    public void ARefusedLevelFileLeavesTheOrderAndAMissingFolderSaysSo()
    {
        var dir = Directory.CreateTempSubdirectory("levels-");
        try
        {
            // Cutting the text at 60 characters leaves broken JSON, so the file for 46, the first
            // identifier of the default order, cannot be read.
            File.WriteAllText(Path.Combine(dir.FullName, "level_46.json"), LevelFile.Write(LevelScene.Course(46, [4, 4]))[..60]);
            File.WriteAllText(Path.Combine(dir.FullName, "level_20.json"), LevelFile.Write(LevelScene.Course(20, [4, 4])));
            // Set explicitly because Launch would otherwise make the order from the levels that
            // did load. With the default order, 46 drops out and 20, the second identifier, moves
            // to the front.
            s.SetRemote("level_IDs", RemoteKeys.LevelIDs.Default);
            var main = s.Launch(GameAssets.LoadLevelFiles(dir.FullName));
            Assert.Equal(20, main.LevelManager.mLastCreatedLevel!.LevelID);
            Assert.Contains(s.Log.Lines, l => l.Message.Contains("level_46.json refused"));
            Assert.True(EventSystem.Click(main.TapToStartButton));
            Assert.Same(main.Gameplay, main.MainStateMachine.CurrentState);
        }
        finally { dir.Delete(true); }

        // A second scene brings its own empty log and clears the remote order set above; the
        // random name makes sure that the folder does not exist.
        var empty = new LevelScene();
        var none = empty.Launch(GameAssets.LoadLevelFiles(Path.Combine(Path.GetTempPath(), "no-such-levels-" + Guid.NewGuid().ToString("N"))));
        Assert.Equal(StartUI.NoLevelsTitle, none.StartUI.ProblemTitle!.text);
        Assert.Contains(empty.Log.Lines, l => l.Message.Contains("not found"));
    }

    [Fact]
    public void ALevelThatCannotBeBuiltIsSaidAndTheNextOneOffered()
    {
        var broken = LevelScene.Course(2, [4, 4]);
        broken.platformDatas.Insert(1, null!); // a description damaged in memory: the build throws
        s.SetRemote("level_IDs", "2,3");
        var main = s.Launch([broken, LevelScene.Course(3, [4, 4])]);
        var ui = main.StartUI;
        // The title counts levels from one by play position; the broken level's identifier is 2.
        Assert.Equal("LEVEL 1 COULD NOT BE BUILT", ui.ProblemTitle!.text);
        Assert.True(ui.ProblemPanel!.activeInHierarchy);
        Assert.False(main.TapToStartButton.gameObject.activeInHierarchy);
        Assert.Null(main.LevelManager.lastCreatedLevelTemplate);
        Assert.Single(s.Log.Lines, l => l.Level == LogLevel.Error && l.Message.Contains("could not be built"));
        // no racer is left standing in the air where the level would be
        var firsts = new Component[] { main.LevelManager.mainPlayer!, main.LevelManager.mainAi1!, main.LevelManager.mainAi2! };
        Assert.All(firsts, r => Assert.False(r.gameObject.activeInHierarchy, r.name + " stands beside the notice"));

        // Enter presses the screen's one button, as Space starts a race.
        s.Input.KeyDown(KeyCode.Return).KeyUp(KeyCode.Return);
        s.Frames(2);
        Assert.False(ui.ProblemPanel.activeInHierarchy);
        Assert.Equal(1, main.LevelManager.CurrentLevelRawIndex);
        Assert.Equal(3, main.LevelManager.mLastCreatedLevel!.LevelID);
        Assert.All(firsts, r => Assert.True(r.gameObject.activeInHierarchy, r.name + " is missing from the next level"));
        Assert.True(EventSystem.Click(main.TapToStartButton));
        Assert.Same(main.Gameplay, main.MainStateMachine.CurrentState);
    }

    /// <summary>
    /// Text that does not parse and numbers outside 0.25 to 4 end the same way: the default 1.4 is
    /// used and the key is listed as unusable. The comma in 1,8 is not taken as a decimal point,
    /// nor skipped to give 18.
    /// </summary>
    [Theory]
    [InlineData("NaN")]
    [InlineData("0")]
    [InlineData("-1.4")]
    [InlineData("1e9")]
    [InlineData("Infinity")]
    [InlineData("1,8")]
    public void ASpeedThatCannotRaceIsRefusedAndNamed(string value)
    {
        s.SetRemote("character_speed", value);
        Assert.Equal(1.4f, RemoteKeys.CharacterSpeed.Value);
        var unusable = Assert.Single(RemoteKeys.Unusable());
        Assert.Contains("character_speed", unusable);
        Assert.Contains("0.25 to 4", unusable);
    }

    [Fact]
    public void EveryNumberInTheTableHasARangeItsDefaultLiesIn()
    {
        // Keys that are not numeric match no case and pass unchecked. A family has one default for
        // many names, so it is tested through its own Accepts.
        foreach (var key in RemoteKeys.All)
        {
            switch (key)
            {
                case RemoteInt i: Assert.InRange(i.Default, i.Min, i.Max); break;
                case RemoteFloat f: Assert.InRange(f.Default, f.Min, f.Max); break;
                case RemoteIntFamily fam: Assert.True(fam.Accepts(fam.DefaultText), fam.Name); break;
            }
        }
        // 30 lies within its range, so it is used and must be missing from the unusable list
        // below; the other two values are refused. For the family, the part after opennow_ is the
        // name passed to Value.
        s.SetRemote("left_right_speed", "30");
        s.SetRemote("opennow_dance", "-5");
        s.SetRemote("show_ads", "yes");
        Assert.Equal(30f, RemoteKeys.LeftRightSpeed.Value);
        Assert.Equal(2000, RemoteKeys.OpenNow.Value("dance"));
        // Sorted so that the check does not depend on the order in which the keys are listed.
        Assert.Equal(new[] { "opennow_dance \"-5\" (0 to 10000000)", "show_ads \"yes\" (true or false)" }, RemoteKeys.Unusable().Order());
    }
}
