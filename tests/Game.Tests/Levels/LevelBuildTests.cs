/*
 * Builds levels through the real main scene and checks what the level manager leaves in the
 * hierarchy: platform positions and sizes, lane contents, pooled objects and chest keys. Each test
 * makes course data with LevelScene.Course, passes it to s.Launch, then reads the result from the
 * level manager. Edits to the course data come before Launch, since the first level is built
 * there. Platforms have three lanes at x -20, -10 and 0, and an object entry is meant for all of
 * them, which explains the factors of three. Ground pieces are 5 units long.
 */
using Engine.UI;
using LevelEditor;
using StudioVantor;
using VantorGames;
using VantorGames.Content;

namespace Game.Tests;

/// <summary>Level construction and the platform builder on the real main scene and the shipped templates.</summary>
public sealed class LevelBuildTests : IDisposable
{
    private readonly LevelScene s = new();

    /// <summary>
    /// Remote config is a singleton and the time scale is static, so both outlive the test; without
    /// this reset, chest_mode set by one test would still hold in the next.
    /// </summary>
    public void Dispose()
    {
        PangolinSDK.RemoteConfig.GetInstance().Clear();
        Time.timeScale = 1f;
    }

    /// <summary>
    /// Includes inactive platforms and follows the hierarchy order, so index 0 is the start
    /// platform and the last index the end platform.
    /// </summary>
    private static LevelEditorPlatform[] Platforms(LevelManager lm) =>
        lm.lastCreatedLevelTemplate!.GetComponentsInChildren<LevelEditorPlatform>(true);

    private static GameObject[] Roots(string name) => Scene.Active!.RootObjects.Where(r => r.name == name).ToArray();

    /// <summary>
    /// Counts by activeSelf across every entry's pool, whatever parent the copies have, so a copy
    /// left active after a rebuild shows up as a higher number.
    /// </summary>
    private static int ActivePooled(LevelManager lm) =>
        lm.Data!.objectEntries.Sum(e => e.basicPool!.Objects.Count(o => o.activeSelf));

    [Fact]
    public void PlatformsLanesAndObjectsArePlacedFromTheLengths()
    {
        var main = s.Launch([LevelScene.Course(1, [4, 6, 2], (PlaceableObjects.Block, 0f, 40f, 0f))]);
        var lm = main.LevelManager;
        var platforms = Platforms(lm);
        // A platform takes 5 units per ground piece plus 30 for ramp and gaps: 4 pieces put the
        // second at 4 * 5 + 30 = 50, and 6 more put the third at 50 + 60 = 110.
        Assert.Equal(new[] { 0f, 50f, 110f }, platforms.Select(p => p.transform.localPosition.z));
        Assert.Equal(new Vector3(0f, -1f, 0f), lm.lastCreatedLevelTemplate!.transform.position);
        foreach (var p in platforms)
            Assert.Equal(new[] { -20f, -10f, 0f }, Enumerable.Range(0, 3).Select(i => p.transform.GetChild(i).position.x));
        // The single entry gives three copies, one per lane; their y of -1 comes from the lowered
        // level root.
        Assert.Equal(new[] { new Vector3(-20f, -1f, 40f), new Vector3(-10f, -1f, 40f), new Vector3(0f, -1f, 40f) },
            lm.CurrentPoolObjects.Select(o => o.transform.position));
        Assert.All(lm.CurrentPoolObjects, o => Assert.Equal(PlaceableObjects.Block, o.GetComponent<LevelEditorObjectChild>()!.id));
        // The player's first runner is there and the level clock stands.
        Assert.Equal(0f, GameManager.LevelTime);
        Assert.Equal("1", main.LevelLabel.text);
    }

    [Fact]
    public void AMiddlePlatformOfFourPiecesAndAnEndPlatformOfSix()
    {
        var main = s.Launch([LevelScene.Course(1, [4, 4, 6])]);
        var platforms = Platforms(main.LevelManager);
        var middle = platforms[1];
        Assert.Equal(20f, middle.Length);
        // The 20 units of ground plus 25 beyond it; the collider has this length too, so its
        // centre lies at 45 / 2 = 22.5.
        Assert.Equal(45f, middle.addLength);
        Assert.Equal(50f + 45f, middle.lastZ);
        Assert.Equal(new Vector3(30f, 2f, 45f), middle.ColliderSize);
        Assert.Equal(new Vector3(0f, 0f, 22.5f), middle.ColliderCenter);
        Assert.True(middle.boxCollider!.isTrigger);
        for (int lane = 0; lane < 3; lane++)
        {
            var l = middle.transform.GetChild(lane).gameObject;
            Assert.Equal(20f, LevelEditorUtils.Search(l, "Platform_Ramp")!.transform.localPosition.z);
            Assert.Equal(new[] { 0f, 5f, 10f, 15f }, LevelEditorUtils.SearchAll(l, "Platform_Flat").Select(g => g.transform.localPosition.z));
            Assert.NotNull(l.GetComponent<LevelUtility>());
        }
        var end = platforms[2];
        for (int lane = 0; lane < 3; lane++)
        {
            var l = end.transform.GetChild(lane).gameObject;
            // The finish line stands at the position of the last piece, (6 - 1) * 5 = 25, not at
            // the full length of 30.
            Assert.Equal(25f, LevelEditorUtils.Search(l, "FinishLine")!.transform.localPosition.z);
            Assert.Null(l.GetComponent<LevelUtility>());
            Assert.Null(LevelEditorUtils.Search(l, "Platform_Ramp"));
        }
        Assert.Equal(4, platforms[0].GetGroundCount()); // the start piece's own ground is not counted
        Assert.Equal(20f, platforms[0].Length);
    }

    [Fact]
    public void ResizingKeepsWholePiecesAndTheStartPiecesGround()
    {
        var main = s.Launch([LevelScene.Course(1, [3, 5])]);
        var start = Platforms(main.LevelManager)[0];
        start.UpdateSize(7.9f);
        // A size is cut down to whole 5-unit pieces: 7.9 gives 5 and one piece, 4.9 gives 0 and
        // none, 23.9 gives 20 and four.
        Assert.Equal(5f, start.Length);
        Assert.Equal(new Vector3(30f, 2f, 30f), start.ColliderSize);
        Assert.Equal(1, start.GetGroundCount());
        start.UpdateSize(4.9f);
        Assert.Equal(0f, start.Length);
        Assert.Equal(0, start.GetGroundCount());
        s.Frames(1);
        for (int lane = 0; lane < 3; lane++)
        {
            var l = start.transform.GetChild(lane).gameObject;
            var grounds = LevelEditorUtils.SearchAll(l, "Platform_Flat");
            // only the start piece's own ground is left
            Assert.Single(grounds);
            Assert.Contains("StartPlatform", grounds[0].transform.parent!.name);
            Assert.Equal(0f, LevelEditorUtils.Search(l, "Platform_Ramp")!.transform.localPosition.z);
        }
        start.UpdateSize(23.9f);
        Assert.Equal(20f, start.Length);
        Assert.Equal(4, start.GetGroundCount());
        start.UpdatePosition(12f);
        Assert.Equal(12f, start.startZ);
        // Moving keeps the size: 20 units of ground plus 25 make up the 45.
        Assert.Equal(12f + 45f, start.lastZ);
    }

    [Fact]
    public void OnlyThePlayersLaneHasALiveSoftBalloonAndTheChosenVariantShows()
    {
        var level = LevelScene.Course(1, [4, 4, 4]);
        level.platformDatas[1].baloonHardness = BaloonHardness.Medium;
        var main = s.Launch([level]);
        var data = main.LevelManager.Data!;
        var segments = main.LevelManager.lastCreatedLevelTemplate!.GetComponentsInChildren<LevelUtility>(true);
        // Start and middle platforms have a LevelUtility in each of their three lanes; the end
        // platform has none, so 2 * 3 = 6.
        Assert.Equal(6, segments.Length);
        foreach (var seg in segments)
        {
            bool player = seg.transform.position.x == 0f;
            Assert.Equal(!player, seg.isAiLane);
            // The live balloon and the player's runner are built on the player's lane only, the opponent's runner on
            // the others; every lane has the stand-in balloon (low quality shows it on the player's lane too).
            Assert.Equal((player, player, !player), (seg.balloonSolver is not null, seg.player is not null, seg.AI is not null));
            Assert.Equal(!player, seg.fakeBaloon!.activeInHierarchy);
            if (player)
            {
                Assert.True(seg.balloonSolver!.activeInHierarchy && seg.balloonSolver.GetComponent<SoftBodySolver>()!.enabled);
                Assert.True(seg.player!.activeInHierarchy && seg.player.GetComponent<PlayerController>()!.stopped);
                Assert.Same(data.solverMesh, seg.balloonSolver.GetComponentInChildren<SkinnedMeshRenderer>(true)!.sharedMesh);
            }
            else Assert.True(seg.AI!.activeInHierarchy && seg.aiController is not null);
        }
        // The middle platform shows the medium variant: its marker alone, the medium material on both balloons.
        foreach (var seg in segments.Where(x => x.baloonHardness == BaloonHardness.Medium))
        {
            var lane = seg.gameObject;
            Assert.True(LevelEditorUtils.Search(lane, "Medium")!.activeSelf);
            Assert.False(LevelEditorUtils.Search(lane, "Easy")!.activeSelf);
            Assert.False(LevelEditorUtils.Search(lane, "Hard")!.activeSelf);
            if (seg.balloonSolver is { } soft) Assert.Same(data.baloonMediumMaterial, soft.GetComponentInChildren<SkinnedMeshRenderer>(true)!.sharedMaterial);
            Assert.Same(data.baloonMediumMaterial, seg.fakeBaloon!.GetComponentInChildren<SkinnedMeshRenderer>(true)!.sharedMaterial);
        }
        // Guards the loop above, which would pass without checking anything if no segment were
        // Medium.
        Assert.Equal(3, segments.Count(x => x.baloonHardness == BaloonHardness.Medium));
    }

    [Fact]
    public void ChestKeysTakeTheSlotOfOneBigJellyEveryThirdLevel()
    {
        s.SetRemote("chest_mode", "true");
        // Plays the ids in counting order, so raw index n selects the level with id n + 1.
        s.SetRemote("level_IDs", "1,2,3,4,5,6,7,8,9");
        var levels = Enumerable.Range(1, 9).Select(id => LevelScene.Course(id, [6, 4],
            (PlaceableObjects.BigJelly, -0.5f, 10f, 0f), (PlaceableObjects.BigJelly, 0.5f, 20f, 0f),
            (PlaceableObjects.BigJelly, 0f, 30f, 0f), (PlaceableObjects.Jelly, 0f, 15f, 0f))).ToList();
        levels[5].objectDatas.RemoveAll(o => o.templateId == PlaceableObjects.BigJelly); // level 6: no slot for a key
        var main = s.Launch(levels);
        var lm = main.LevelManager;
        // Without a chest room to open, chest mode places no keys.
        main.ChestState.HasRoom = false;
        // Raw index 2 is level 3, which does get keys once HasRoom is true, so the missing room is
        // the only reason for none here.
        lm.SetLevel(2);
        lm.CreateLevel();
        Assert.DoesNotContain(lm.ChestKeys, k => k.activeSelf);
        main.ChestState.HasRoom = true;
        for (int raw = 0; raw < 9; raw++)
        {
            lm.SetLevel(raw);
            lm.CreateLevel();
            int number = raw + 1;
            // Keys are due on 3 and 9. Level 6 is a multiple of three too, but has no big jelly
            // whose place they could take.
            bool due = number % 3 == 0 && number != 6;
            var keys = lm.ChestKeys.Where(k => k.activeSelf).ToArray();
            Assert.Equal(due ? 3 : 0, keys.Length);
            int bigJellies = lm.CurrentPoolObjects.Count(o => o.GetComponent<LevelEditorObjectChild>()!.id == PlaceableObjects.BigJelly);
            int slots = levels[raw].objectDatas.Count(o => o.templateId == PlaceableObjects.BigJelly);
            // On a due level one of three slots goes to the keys, leaving 3 * 2 = 6 big jellies;
            // otherwise there are 9, and 0 on level 6.
            Assert.Equal(3 * (due ? slots - 1 : slots), bigJellies);
            Assert.Equal(3, lm.CurrentPoolObjects.Count(o => o.GetComponent<LevelEditorObjectChild>()!.id == PlaceableObjects.Jelly));
            if (due)
            {
                // The keys stand where one big jelly would have been, in each lane.
                var slot = levels[raw].objectDatas.Single(o => o.templateId == PlaceableObjects.BigJelly && !lm.CurrentPoolObjects.Any(p => p.transform.position.z == o.zPosition));
                // The test does not assume which slot is given up: it is the big jelly entry whose
                // z no pooled object has. If that is z 20, the keys are at x -19.5, -9.5 and 0.5.
                Assert.Equal(new[] { -20f, -10f, 0f }.Select(x => new Vector3(x + slot.xPosition, -1f, slot.zPosition)), lm.ChestKeys.Select(k => k.transform.position));
            }
        }
    }

    [Fact]
    public void RebuildingLeavesOneRootAndTheSamePooledObjects()
    {
        var main = s.Launch([LevelScene.Course(1, [5, 5, 5], (PlaceableObjects.Jelly, 0f, 12f, 0f), (PlaceableObjects.Slider, -1f, 20f, 0.5f),
            (PlaceableObjects.Slider, -1.05f, 20.1f, 0f))]);
        var lm = main.LevelManager;
        int active = ActivePooled(lm);
        // Three entries in three lanes would be 9. The sliders differ by 0.05 in x and 0.1 in z,
        // about 0.11 apart, so three copies drop out.
        Assert.Equal(6, active); // the second slider is within 0.15 of the first: skipped in every lane
        Assert.All(lm.CurrentPoolObjects.Where(o => o.name.StartsWith("Slider")), o => Assert.Equal(0.5f, o.GetComponentInChildren<PingPong>()!.TimeOffsetValue));
        // Rebuilt twice without ClearLevel in between, so CreateLevel itself has to return the old
        // copies to their pools.
        lm.CreateLevel();
        lm.CreateLevel();
        s.Frames(1);
        Assert.Single(Roots("Level"));
        Assert.Equal(active, ActivePooled(lm));
        Assert.Equal(active, lm.CurrentPoolObjects.Count);
        Assert.All(lm.CurrentPoolObjects, o => Assert.True(o.transform.IsChildOf(lm.lastCreatedLevelTemplate!.transform)));
        // After clearing, every copy rests inactive under the pool parent.
        lm.ClearLevel();
        s.Frames(1);
        Assert.Empty(Roots("Level"));
        Assert.Equal(0, ActivePooled(lm));
        Assert.All(lm.Data!.objectEntries.SelectMany(e => e.basicPool!.Objects), o => Assert.Same(lm.LevelParent, o.transform.parent));
    }

    [Fact]
    public void MovingObstaclesRestUntilTheTap()
    {
        var main = s.Launch([LevelScene.Course(1, [6, 4], (PlaceableObjects.Slider, -1f, 12f, 0f), (PlaceableObjects.Spinner, 0f, 20f, 0.3f))]);
        var lm = main.LevelManager;
        var movers = lm.CurrentPoolObjects.SelectMany(o => o.GetComponentsInChildren<Transform>()).ToArray();
        var poses = movers.Select(t => (t.position, t.rotation)).ToArray();
        s.Loop.RunSeconds(2);
        Assert.Equal(poses, movers.Select(t => (t.position, t.rotation)));
        Assert.True(EventSystem.Click(main.TapToStartButton));
        s.Loop.RunSeconds(0.5);
        Assert.True(GameManager.LevelTime > 0.4f);
        // The sequences differ as soon as one transform has moved; not every part has to.
        Assert.NotEqual(poses, movers.Select(t => (t.position, t.rotation)));
    }
}
