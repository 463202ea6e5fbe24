using LevelEditor;
using VantorGames;

namespace Game.Tests;

/// <summary>The runners waiting on the balloons of a built course: only the one a lane keeps wakes and dresses.</summary>
public sealed class SeatedRunnerTests : IDisposable
{
    private readonly LevelScene s = new();

    public void Dispose() => PangolinSDK.RemoteConfig.GetInstance().Clear();

    private static int MadeModels(GameObject runner) =>
        runner.GetComponentInChildren<CharacterChanger>(true)!.Characters.Count(c => c.modelTransform is not null);

    [Fact]
    public void EachLaneDressesTheRunnerItKeepsAndLeavesTheOtherAsleep()
    {
        var main = s.Launch([LevelScene.Course(1, [4, 4, 4])]);
        var segments = main.LevelManager.lastCreatedLevelTemplate!.GetComponentsInChildren<LevelUtility>(true);
        Assert.Equal(6, segments.Length);
        foreach (var seg in segments)
        {
            var (kept, discarded) = seg.isAiLane ? (seg.AI!, seg.player!) : (seg.player!, seg.AI!);
            Assert.True(kept.activeInHierarchy);
            Assert.False(discarded.activeSelf);
            // The kept runner shows one model, seated; the discarded one never made any.
            Assert.Equal(1, MadeModels(kept));
            var shown = kept.GetComponentInChildren<CharacterChanger>()!.current!;
            Assert.True(shown.modelTransform!.gameObject.activeInHierarchy);
            Assert.True(shown.animator!.GetCurrentAnimatorStateInfo(0).IsName("Sit"));
            Assert.Equal(0, MadeModels(discarded));
        }
        Assert.DoesNotContain(s.Log.Lines, l => l.Level >= LogLevel.Error);
    }

    // Everything about the waiting runners' models a player could see, in course order.
    private static List<string> Looks(LevelManager levels)
    {
        var lines = new List<string>();
        void Walk(GameObject go, string path)
        {
            var t = go.transform;
            lines.Add($"{path} {go.activeSelf} {go.activeInHierarchy} {t.localPosition} {t.localRotation} {t.localScale} {string.Join(",", go.GetComponents<Component>().Select(c => c.GetType().Name))}");
            foreach (var r in go.GetComponents<Renderer>())
            {
                var mesh = r is SkinnedMeshRenderer sk ? sk.sharedMesh : go.GetComponent<MeshFilter>()?.sharedMesh;
                string weight = r is SkinnedMeshRenderer { sharedMesh.blendShapeCount: > 0 } w ? w.GetBlendShapeWeight(0).ToString("R") : "-";
                lines.Add($"  {r.enabled} {mesh?.name} {string.Join(",", r.sharedMaterials.Select(m => m is null ? "-" : $"{m.name} {m.color}"))} {weight}");
            }
            if (go.GetComponent<Animator>() is { } a)
            {
                var state = a.GetCurrentAnimatorStateInfo(0);
                lines.Add($"  {state.name} {state.normalizedTime:R}");
            }
            for (int i = 0; i < t.childCount; i++) Walk(t.GetChild(i).gameObject, path + "/" + t.GetChild(i).name);
        }
        foreach (var record in levels.lastCreatedLevelTemplate!.GetComponentsInChildren<CharacterModelRecord>(true)) Walk(record.gameObject, record.name);
        return lines;
    }

    [Fact]
    public void TheNextLevelsRunnersWearTheLastOnesModelsAgainAsIfNewlyMade()
    {
        Level[] courses = [LevelScene.Course(1, [4, 4, 4]), LevelScene.Course(2, [3, 5, 4, 4])];
        // The second course with models made new: the first course's models are thrown away before it is built.
        var main = s.Launch(courses);
        foreach (var record in main.LevelManager.lastCreatedLevelTemplate!.GetComponentsInChildren<CharacterModelRecord>(true))
            Object.DestroyImmediate(record.gameObject);
        Engine.Random.InitState(5);
        main.LevelManager.CreateLevel(2);
        s.Frames(30);
        var made = Looks(main.LevelManager);

        var again = new LevelScene();
        var second = again.Launch(courses);
        var before = second.LevelManager.lastCreatedLevelTemplate!.GetComponentsInChildren<CharacterModelRecord>(true).Select(r => r.gameObject).ToList();
        Engine.Random.InitState(5);
        second.LevelManager.CreateLevel(2);
        again.Frames(30);
        var after = second.LevelManager.lastCreatedLevelTemplate!.GetComponentsInChildren<CharacterModelRecord>(true).Select(r => r.gameObject).ToList();

        Assert.Contains(after, before.Contains);
        Assert.Equal(made, Looks(second.LevelManager));
        Assert.DoesNotContain(again.Log.Lines, l => l.Level >= LogLevel.Error);
    }
}
