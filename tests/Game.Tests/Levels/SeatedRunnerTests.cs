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
}
