/*
 * Checks the shipped levels and the built templates against the rules that the game and the level
 * builder depend on. LevelContentTests loads the levels through LevelLibrary, runs
 * CourseRules.Check on each and compares difficulty along the play order; it also feeds the check
 * faulty courses to see that it names their faults. LevelTemplateTests builds the content with
 * LevelContent.Build and walks the template trees for names, tags, trigger colliders and sizes. A
 * new level has to pass the first class, a changed template the second.
 */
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
        var usedTemplates = new HashSet<int>();
        // A template's pool has to hold three copies per entry, one for each lane, so a level with
        // 5 cones needs a PoolSize of at least 15.
        foreach (var level in levels)
        {
            Assert.Empty(CourseRules.Check(level).Select(f => $"level {level.LevelID}: {f}"));
            Assert.InRange(level.platformDatas.Count, 3, 6);
            usedTemplates.UnionWith(level.objectDatas.Select(o => o.templateId));
            // a chest key always has a slot to take
            Assert.Contains(level.objectDatas, o => o.templateId == PlaceableObjects.ChestKeySlot);
            // building it takes copies from the pools and never has to grow one
            foreach (var g in level.objectDatas.GroupBy(o => o.templateId))
                Assert.True(3 * g.Count() <= PlaceableObjects.All[g.Key].PoolSize, $"level {level.LevelID} needs {3 * g.Count()} of {PlaceableObjects.All[g.Key].Name}");
        }
        // every kind of object in the registry appears somewhere in the game
        Assert.Equal(Enumerable.Range(0, PlaceableObjects.All.Length), usedTemplates.Order());
    }

    [Fact]
    public void DifficultyRisesAlongThePlayOrder()
    {
        var s = new LevelScene();
        var byId = LevelLibrary.Load().ToDictionary(l => l.LevelID);
        // The default list of level ids is the play order; an id in it without a shipped level
        // makes the byId lookup throw.
        var order = RemoteKeys.LevelIDs.Default.Split(',').Select(int.Parse).ToArray();
        double Obstacles(Level l) => l.objectDatas.Count(o => PlaceableObjects.All[o.templateId].IsObstacle);
        // The score is the mean of obstacles plus twice the platforms: 10 obstacles on 4 platforms
        // count 10 + 8 = 18.
        double Score(IEnumerable<int> ids) => ids.Average(id => Obstacles(byId[id]) + 2 * byId[id].platformDatas.Count);
        // Two groups of eleven and then the rest are compared as averages, so a single easy level
        // late in the order is allowed.
        double first = Score(order.Take(11)), middle = Score(order.Skip(11).Take(11)), last = Score(order.Skip(22));
        Assert.True(first < middle && middle < last, $"scores {first:0.0}, {middle:0.0}, {last:0.0}");
        Assert.Equal(3, byId[order[0]].platformDatas.Count);
    }

    /// <summary>
    /// Each row lists ground pieces per platform, in track order. The fault only has to be among
    /// those found, as a bad track can break more than one rule.
    /// </summary>
    [Theory]
    [InlineData(new[] { 6, 0, 6 }, "platform 1 has no ground to run on")]
    [InlineData(new[] { 0, 6 }, "platform 0 has no ground to run on")]
    [InlineData(new[] { 6, 1 }, "no racer can reach its finish line")]
    [InlineData(new[] { 0, 0 }, "the track has no ground to run on")]
    public void CourseCheckRefusesATrackWithoutGroundOrAReachableFinish(int[] grounds, string fault)
    {
        Assert.Contains(CourseRules.Check(LevelScene.Course(1, grounds)), f => f.Contains(fault));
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
        // The blocks at z 15 and 15.5 count as one row, reported at 14.5, ahead of both centres.
        // The end platform's 3 pieces are too short for a strong launch from platform 0. The exact
        // count of two shows that the cone adds no fault.
        var faults = CourseRules.Check(level);
        Assert.Contains(faults, f => f.Contains("row at z 14.5"));
        Assert.Contains(faults, f => f.Contains("strong launch from platform 0"));
        Assert.True(faults.Count == 2, string.Join("\n", faults));
    }
}

public class LevelTemplateTests
{
    /// <summary>
    /// Inactive objects and the root itself are included, in hierarchy order, which the later First
    /// call depends on.
    /// </summary>
    private static IEnumerable<GameObject> Tree(GameObject root) => root.GetComponentsInChildren<Transform>(true).Select(t => t.gameObject);

    [Fact]
    public void TheTemplatesMeetTheBuildersNamingRulesAndCarryTheirContacts()
    {
        var s = new LevelScene();
        var content = LevelContent.Build();
        var data = content.Data;
        Assert.Contains("Platform_Flat", data.groundTemplate!.name);
        Assert.Contains("StartPlatform", data.startTemplate!.name);
        // Exactly one piece of ground belongs to the start template; it is the one that
        // GetGroundCount leaves out and that stays when the platform is resized to nothing.
        Assert.Single(LevelEditor.LevelEditorUtils.SearchAll(data.startTemplate, "Platform_Flat"));
        Assert.Contains("FinishLine", data.finishLineTemplate!.name);
        Assert.Contains(Tree(data.finishLineTemplate), g => g.tag == "Finish" && g.GetComponent<BoxCollider>() is { isTrigger: true });

        var ramp = data.rampTemplate!;
        Assert.Contains("Platform_Ramp", ramp.name);
        // The first match of every name the builder looks for is the intended part.
        Assert.NotNull(LevelEditor.LevelEditorUtils.Search(ramp, "AI")!.GetComponent<AiController>());
        // Search returns the first name that contains the text, so a new part with Player in its
        // name, placed earlier in the ramp's tree, would be taken instead.
        Assert.NotNull(LevelEditor.LevelEditorUtils.Search(ramp, "Player")!.GetComponent<PlayerController>());
        Assert.Equal("FakeBaloon", LevelEditor.LevelEditorUtils.Search(ramp, "FakeBaloon")!.tag);
        Assert.NotNull(LevelEditor.LevelEditorUtils.Search(ramp, "FakeBaloon")!.GetComponentInChildren<Animator>(true)!.runtimeAnimatorController!);
        foreach (var marker in new[] { "Easy", "Medium", "Hard" })
            Assert.Equal(marker, LevelEditor.LevelEditorUtils.Search(ramp, marker)!.name);
        var solver = Assert.Single(ramp.GetComponentsInChildren<SoftBodySolver>(true));
        Assert.NotNull(solver.GetComponentInChildren<SkinnedMeshRenderer>(true));
        foreach (var tag in new[] { "Jump", "GreenArea", "RedArea" })
            Assert.Contains(Tree(ramp), g => g.tag == tag && g.GetComponent<BoxCollider>() is { isTrigger: true });
        Assert.Equal(2, Tree(ramp).Count(g => g.tag == "GreenArea")); // on the live balloon and on its stand-in
        // Both balloons draw their zones and size them by variant; drop rays pass through the volumes.
        var zones = ramp.GetComponentsInChildren<BalloonZones>(true);
        Assert.Equal(2, zones.Length);
        foreach (var z in zones)
        {
            Assert.All(new[] { z.green!.gameObject, z.red!.gameObject }, v => Assert.Equal(LevelEditorPlatform.IgnoreRaycastLayer, v.layer));
            z.Show(BaloonHardness.Easy);
            // CentreDepth follows the last Show call, so the easy value is stored before Hard is
            // shown.
            float easy = z.CentreDepth;
            var easyLook = z.look!.sharedMesh;
            z.Show(BaloonHardness.Hard);
            Assert.True(z.CentreDepth < easy);
            Assert.NotSame(easyLook, z.look.sharedMesh);
            Assert.Equal(z.look.sharedMesh!.vertexCount, z.look.sharedMesh.colors.Length);
            z.Show(BaloonHardness.Medium);
        }

        // Ground under every launch: the apron behind the ramp reaches the next platform.
        var apron = Tree(ramp).Single(g => g.name == "Apron");
        Assert.Equal("Ground", apron.tag);
        var box = apron.GetComponent<BoxCollider>()!;
        // Front and back edge of the box along z: object position plus collider centre, minus or
        // plus half the depth. This holds only while the apron is unscaled and unrotated.
        float z0 = apron.transform.localPosition.z + box.center.z - box.size.z / 2f;
        float z1 = apron.transform.localPosition.z + box.center.z + box.size.z / 2f;
        Assert.True(z0 <= CourseRules.BalloonZ + CourseRules.LaunchReach(5f) - 1f, $"apron starts at {z0}");
        // The back edge has to meet the start of the next platform; a shorter apron would leave a
        // gap between them.
        Assert.Equal(data.rampLength + data.space + data.PlatformSpace, z1, 3);

        // The registry: distinct looks, the contact tags the race reads, a chest key's slot at 7.
        Assert.True(data.objectEntries.Length >= 10);
        // A saved editor object finds its id by entry name, so two equal names would make the
        // second unreachable.
        Assert.Equal(data.objectEntries.Length, data.objectEntries.Select(e => e.name).Distinct().Count());
        foreach (var info in PlaceableObjects.All)
        {
            var template = data.objectEntries[info.Id].templateObject!;
            string? wanted = info.Kind switch { PlaceableKind.Obstacle => "Obstacle", PlaceableKind.Collectable => "Collectable", _ => null };
            if (wanted is not null) Assert.Contains(Tree(template), g => g.tag == wanted && g.GetComponent<Collider>() is { isTrigger: true });
            Assert.NotEmpty(template.GetComponentsInChildren<ColorableObject>(true));
        }
        Assert.Equal("Collectable", Tree(data.objectEntries[PlaceableObjects.ChestKeySlot].templateObject!).First(g => g.tag != "Untagged").tag);
        Assert.True(content.Palettes.Length >= 6);
        Assert.All(content.Palettes, p => Assert.True(p.SideObjectsColorData.Length >= 6));
        Assert.True(content.Environments.Environments.Length >= 3);
        // One chest key per lane, as platformCount is the number of lanes.
        Assert.Equal(data.platformCount, content.ChestKeys.Length);
        Assert.All(content.ChestKeys, k => Assert.Contains(Tree(k), g => g.tag == "ChestKey"));
        // The player's lane is at x = 0 and the others more than 4 units away.
        Assert.Equal(0f, data.LaneX(data.playerPlatform, data.platformOffset));
        for (int k = 0; k < data.platformCount; k++)
            if (k != data.playerPlatform) Assert.True(Math.Abs(data.LaneX(k, data.platformOffset)) > 4f);
    }
}
