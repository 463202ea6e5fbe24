using LevelEditor;
using VantorGames;
using VantorGames.Content;

namespace Game.Tests;

/// <summary>The runners waiting on the balloons of a built course: a lane has only the one it keeps, and dresses it.</summary>
public sealed class SeatedRunnerTests : IDisposable
{
    private readonly LevelScene s = new();

    public void Dispose() => PangolinSDK.RemoteConfig.GetInstance().Clear();

    private static int MadeModels(GameObject runner) =>
        runner.GetComponentInChildren<CharacterChanger>(true)!.Characters.Count(c => c.modelTransform is not null);

    [Fact]
    public void EachLaneBuildsAndDressesOnlyTheRunnerItKeeps()
    {
        var main = s.Launch([LevelScene.Course(1, [4, 4, 4])]);
        var segments = main.LevelManager.lastCreatedLevelTemplate!.GetComponentsInChildren<LevelUtility>(true);
        Assert.Equal(6, segments.Length);
        foreach (var seg in segments)
        {
            var (kept, other) = seg.isAiLane ? (seg.AI!, seg.player) : (seg.player!, seg.AI);
            Assert.True(kept.activeInHierarchy);
            // The kept runner shows one model, seated; the other is not built at all.
            Assert.Equal(1, MadeModels(kept));
            var shown = kept.GetComponentInChildren<CharacterChanger>()!.current!;
            Assert.True(shown.modelTransform!.gameObject.activeInHierarchy);
            Assert.True(shown.animator!.GetCurrentAnimatorStateInfo(0).IsName("Sit"));
            Assert.Null(other);
            // Only the player's lane has the live balloon; every lane has the stand-in (low quality shows it there).
            Assert.Equal(!seg.isAiLane, seg.balloonSolver is not null);
            Assert.NotNull(seg.fakeBaloon);
        }
        Assert.DoesNotContain(s.Log.Lines, l => l.Level >= LogLevel.Error);
    }

    // Everything about a built level a player could see, part by part in course order.
    private static List<string> Looks(LevelManager levels)
    {
        var lines = new List<string>();
        void Walk(GameObject go, string path)
        {
            var t = go.transform;
            lines.Add($"{path} {go.activeSelf} {go.activeInHierarchy} {go.tag} {t.localPosition} {t.localRotation} {t.localScale} {string.Join(",", go.GetComponents<Component>().Select(c => c.GetType().Name))}");
            foreach (var r in go.GetComponents<Renderer>())
            {
                var mesh = r is SkinnedMeshRenderer sk ? sk.sharedMesh : go.GetComponent<MeshFilter>()?.sharedMesh;
                string weight = r is SkinnedMeshRenderer { sharedMesh.blendShapeCount: > 0 } w ? w.GetBlendShapeWeight(0).ToString("R") : "-";
                lines.Add($"  {r.enabled} {mesh?.name} {string.Join(",", r.sharedMaterials.Select(m => m is null ? "-" : $"{m.name} {m.color}"))} {weight}");
            }
            foreach (var b in go.GetComponents<BoxCollider>()) lines.Add($"  box {b.enabled} {b.isTrigger} {b.size} {b.center}");
            if (go.GetComponent<Animator>() is { } a)
            {
                var state = a.GetCurrentAnimatorStateInfo(0);
                lines.Add($"  {state.name} {state.normalizedTime:R}");
            }
            for (int i = 0; i < t.childCount; i++) Walk(t.GetChild(i).gameObject, path + "/" + t.GetChild(i).name);
        }
        Walk(levels.lastCreatedLevelTemplate!, "Level");
        return lines;
    }

    [Fact]
    public void TheNextLevelIsMadeOfTheLastOnesPartsAndLooksAsIfNewlyMade()
    {
        Level[] courses = [LevelScene.Course(1, [4, 4, 4]), LevelScene.Course(2, [3, 5, 4, 4])];
        // The second course made new: the first course's platforms are thrown away before it is built.
        var main = s.Launch(courses);
        foreach (var platform in main.LevelManager.lastCreatedLevelTemplate!.GetComponentsInChildren<LevelEditorPlatform>(true))
            Object.DestroyImmediate(platform.gameObject);
        Engine.Random.InitState(5);
        main.LevelManager.CreateLevel(2);
        s.Frames(30);
        var made = Looks(main.LevelManager);

        var again = new LevelScene();
        var second = again.Launch(courses);
        var before = second.LevelManager.lastCreatedLevelTemplate!.GetComponentsInChildren<Transform>(true).Select(t => t.gameObject).ToList();
        Engine.Random.InitState(5);
        second.LevelManager.CreateLevel(2);
        again.Frames(30);
        var after = second.LevelManager.lastCreatedLevelTemplate!.GetComponentsInChildren<CharacterModelRecord>(true).Select(r => r.gameObject)
            .Concat(LevelEditorUtils.SearchAll(second.LevelManager.lastCreatedLevelTemplate, LevelEditorPlatform.GroundName)).ToList();

        // Models and ground pieces were made of the first course's objects, and nothing tells them from new ones.
        Assert.Contains(after, g => g.GetComponent<CharacterModelRecord>() is not null && before.Contains(g));
        Assert.Contains(after, g => g.GetComponent<CharacterModelRecord>() is null && before.Contains(g));
        Assert.Equal(made, Looks(second.LevelManager));
        Assert.DoesNotContain(again.Log.Lines, l => l.Level >= LogLevel.Error);
    }

    // The palette and the model hand-back find their parts from the scene's lists, not by walking the level: they must
    // find exactly what the walk finds, in its order, on a level made new and on one made of the last one's parts.
    [Fact]
    public void ALevelsColourablesAndModelsAreFoundAsAWalkFindsThem()
    {
        var all = LevelLibrary.Load();
        var main = s.Launch(all);
        var levels = main.LevelManager;
        foreach (int id in new[] { 28, 3, 28, 46 })
        {
            levels.CreateLevel(id);
            s.Frames(3);
            var root = levels.lastCreatedLevelTemplate!;
            // A part switched off or destroyed along the way is met as the walk meets it.
            root.transform.GetChild(root.transform.childCount - 1).gameObject.SetActive(false);
            Object.DestroyImmediate(root.GetComponentsInChildren<ColorableObject>(true)[0]);
            AssertFoundAsWalked<ColorableObject>(root);
            AssertFoundAsWalked<CharacterModelRecord>(root);
            var found = new List<ColorableObject>();
            MadeComponents<ColorableObject>.Current.FindUnderRoots(Scene.Active!.RootObjects, root, found);
            var walked = Scene.Active.RootObjects.Where(r => r != root && r.activeInHierarchy).SelectMany(r => r.GetComponentsInChildren<ColorableObject>());
            Assert.Equal(walked, found);
        }
        Assert.DoesNotContain(s.Log.Lines, l => l.Level >= LogLevel.Error);
    }

    private static void AssertFoundAsWalked<T>(GameObject root) where T : Component
    {
        var found = new List<T>();
        MadeComponents<T>.Current.FindUnder(root, found);
        var walked = root.GetComponentsInChildren<T>(true);
        Assert.NotEmpty(walked);
        Assert.Equal(walked, found);
    }
}
