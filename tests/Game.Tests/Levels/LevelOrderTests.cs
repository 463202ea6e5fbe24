/*
 * Checks how LevelManager turns a stored, zero-based level count (raw) into a position in the play
 * order, and that position into a level identifier. Remote values are set on a fresh LevelScene
 * before the manager is made, because the scene's constructor clears them along with the static
 * hooks and LevelManager.Instance. The descriptions are bare one-platform levels, enough for order
 * and difficulty. The expected numbers rest on a default order of 33 identifiers and a repeating
 * stretch of 10.
 */
using LevelEditor;
using VantorGames;

namespace Game.Tests;

public class LevelOrderTests
{
    /// <summary>
    /// Parsed from the key's own default text, so comparisons with it follow a changed order; the
    /// literal identifiers in the tests (46, 20, 37, 3, 14, 49) do not and must be edited by hand.
    /// </summary>
    private static readonly int[] DefaultIds = RemoteKeys.LevelIDs.Default.Split(',').Select(int.Parse).ToArray();

    [Fact]
    public void FreshInstallPlaysTheDefaultOrder()
    {
        var s = new LevelScene();
        var lm = s.MakeManager(LevelScene.LevelsWithIds(Enumerable.Range(1, 50)));
        Assert.Equal(33, lm.LevelIDs.Length);
        var played = new List<int>();
        for (int raw = 0; raw < 4; raw++)
        {
            lm.SetLevel(raw);
            played.Add(lm.GetCurrentLevelID());
        }
        Assert.Equal(new[] { 46, 20, 37, 3 }, played);
        // CurrentLevel counts from one, so raw 0 is level 1.
        Assert.Equal(1, new LevelScene().MakeManager(LevelScene.LevelsWithIds(Enumerable.Range(1, 50))).CurrentLevel);
    }

    [Fact]
    public void TheLevelBuiltAtLaunchFollowsTheRemoteStretchLikeEveryLaterOne()
    {
        var s = new LevelScene();
        s.SetRemote("repeat_last_level", "2");
        // Past the end of four: raw 5 less the stretch of 2 is position 3; the configured 10 would have given position 1.
        var main = s.Launch(LevelScene.LevelsWithIds([1, 2, 3, 4]), raw: 5);
        Assert.Equal(4, main.LevelManager.mLastCreatedLevel!.LevelID);
        Assert.Equal(4, main.LevelManager.GetCurrentLevelID());
    }

    /// <summary>
    /// From raw 33 on, the position is 33 - 10 + (raw - 33) % 10: 42 gives 23 + 9 = 32, 43 wraps to
    /// 23, and 1000 gives 23 + 967 % 10 = 30. Raw 32 is the last one played before the repeat
    /// begins.
    /// </summary>
    [Theory]
    [InlineData(32, 32, 14)]
    [InlineData(33, 23, 49)]
    [InlineData(42, 32, 14)]
    [InlineData(43, 23, 49)]
    [InlineData(1000, 30, 45)]
    public void PastTheEndTheLastTenRepeat(int raw, int position, int id)
    {
        var s = new LevelScene();
        var lm = s.MakeManager(LevelScene.LevelsWithIds(Enumerable.Range(1, 50)), raw);
        Assert.Equal(position, lm.GetLevelIndex());
        Assert.Equal(id, lm.GetCurrentLevelID());
        Assert.Equal(id, lm.GetLevel()!.LevelID);
    }

    [Fact]
    public void FewerDescriptionsThanIdsShortenTheOrder()
    {
        // Only 20 descriptions: n is 20, so raw 20 plays position 10 (identifier 1).
        var s = new LevelScene();
        var lm = s.MakeManager(LevelScene.LevelsWithIds(DefaultIds.Take(20)), 20);
        Assert.Equal(20, lm.Levels.Length);
        Assert.Equal(10, lm.GetLevelIndex());
        Assert.Equal(1, lm.GetCurrentLevelID());

        // Without a description for identifier 1 the identifier leaves the order: the descriptions that are
        // loaded still make the play order, with their own identifiers.
        var s2 = new LevelScene();
        var lm2 = s2.MakeManager(LevelScene.LevelsWithIds(Enumerable.Range(100, 20)), 20);
        Assert.Equal(Enumerable.Range(100, 20), lm2.LevelIDs);
        Assert.Equal(110, lm2.GetCurrentLevelID());
    }

    [Fact]
    public void RemoteOrderAndItsFallback()
    {
        var s = new LevelScene();
        // Spaces around a number are dropped. In the second half, one entry that is not a number
        // discards the whole list, not just that entry, and a single log line quotes it.
        s.SetRemote("level_IDs", " 5, 7 ,9");
        var lm = s.MakeManager(LevelScene.LevelsWithIds(Enumerable.Range(1, 50)));
        Assert.Equal(new[] { 5, 7, 9 }, lm.LevelIDs);

        var s2 = new LevelScene();
        s2.SetRemote("level_IDs", "5,seven,9");
        var lm2 = s2.MakeManager(LevelScene.LevelsWithIds(Enumerable.Range(1, 50)));
        Assert.Equal(DefaultIds, lm2.LevelIDs);
        Assert.Single(s2.Log.Lines);
        Assert.Contains("seven", s2.Log.Lines[0].Message);
    }

    [Fact]
    public void DifficultyLetters()
    {
        var s = new LevelScene();
        // Letters go by position: E to identifier 46, M to 20. MakeLevel already gives Medium, so
        // only a result other than Medium proves that a letter was applied.
        s.SetRemote("level_hardness", "E,M");
        var lm = s.MakeManager(LevelScene.LevelsWithIds(Enumerable.Range(1, 50)));
        Assert.Equal(LevelHardness.Easy, lm.GetLevel(46)!.LevelHardness);
        Assert.Equal(LevelHardness.Medium, lm.GetLevel(20)!.LevelHardness);
        Assert.Equal(LevelHardness.Medium, lm.GetLevel(37)!.LevelHardness); // as configured
        Assert.Equal(LevelHardness.Medium, lm.GetLevel(4)!.LevelHardness);  // not in the order

        var s2 = new LevelScene();
        // A lower-case h does not make level 46 hard, yet it still takes up its position, so E
        // goes to the second identifier, 20.
        s2.SetRemote("level_hardness", "h,E");
        var lm2 = s2.MakeManager(LevelScene.LevelsWithIds(Enumerable.Range(1, 50)));
        Assert.Equal(LevelHardness.Medium, lm2.GetLevel(46)!.LevelHardness);
        Assert.Equal(LevelHardness.Easy, lm2.GetLevel(20)!.LevelHardness);

        // The built-in letters make every level of the first 31 positions hard.
        var s3 = new LevelScene();
        var lm3 = s3.MakeManager(LevelScene.LevelsWithIds(Enumerable.Range(1, 50)));
        Assert.All(DefaultIds.Take(31), id => Assert.Equal(LevelHardness.Hard, lm3.GetLevel(id)!.LevelHardness));
        Assert.Equal(LevelHardness.Medium, lm3.GetLevel(DefaultIds[31])!.LevelHardness);
    }
}
