using LevelEditor;
using VantorGames;
using VantorGames.Content;

namespace Game.Tests;

public class LevelContentTests
{
    [Fact]
    public void EveryShippedLevelLoadsAndIsFair()
    {
        var s = new LevelScene();
        var refusals = new List<string>();
        var levels = LevelLibrary.Load(refusals);
        Assert.Empty(refusals);
        Assert.Equal(Enumerable.Range(1, 50), levels.Select(l => l.LevelID));
        foreach (var level in levels)
        {
            Assert.Empty(CourseRules.Check(level).Select(f => $"level {level.LevelID}: {f}"));
            Assert.InRange(level.platformDatas.Count, 3, 6);
            // a chest key always has a slot to take
            Assert.Contains(level.objectDatas, o => o.templateId == PlaceableObjects.ChestKeySlot);
        }
    }

    [Fact]
    public void DifficultyRisesAlongThePlayOrder()
    {
        var s = new LevelScene();
        var byId = LevelLibrary.Load().ToDictionary(l => l.LevelID);
        var order = RemoteKeys.LevelIDs.Default.Split(',').Select(int.Parse).ToArray();
        double Obstacles(Level l) => l.objectDatas.Count(o => PlaceableObjects.All[o.templateId].IsObstacle);
        double Score(IEnumerable<int> ids) => ids.Average(id => Obstacles(byId[id]) + 2 * byId[id].platformDatas.Count);
        double first = Score(order.Take(11)), middle = Score(order.Skip(11).Take(11)), last = Score(order.Skip(22));
        Assert.True(first < middle && middle < last, $"scores {first:0.0}, {middle:0.0}, {last:0.0}");
        Assert.Equal(3, byId[order[0]].platformDatas.Count);
    }

    [Fact]
    public void CourseCheckCatchesAnUnfairRowAndAShortLanding()
    {
        var level = new Level
        {
            LevelID = 1,
            platformDatas =
            {
                new() { platformType = PlatformType.START_PLATFORM, groundCount = 6 },
                new() { platformType = PlatformType.END_PLATFORM, groundCount = 3 },
            },
            objectDatas =
            {
                // a block on each side of the lane leaves only 0.8 in the middle
                new() { templateId = PlaceableObjects.Block, xPosition = -1.1f, zPosition = 15 },
                new() { templateId = PlaceableObjects.Block, xPosition = 1.1f, zPosition = 15.5f },
                new() { templateId = PlaceableObjects.Cone, xPosition = 0.8f, zPosition = 20 },
            },
        };
        var faults = CourseRules.Check(level);
        Assert.Contains(faults, f => f.Contains("row at z 14.5"));
        Assert.Contains(faults, f => f.Contains("strong launch from platform 0"));
        Assert.True(faults.Count == 2, string.Join("\n", faults));
    }
}
