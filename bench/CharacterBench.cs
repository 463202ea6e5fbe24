using BenchmarkDotNet.Attributes;
using VantorGames;

namespace Engine.Bench;

/// <summary>
/// Character costs: copying a runner with its four models (what a level build does per runner without a pool),
/// and a steady frame of eighteen animated runners (three lanes of six).
/// </summary>
[MemoryDiagnoser]
public class CharacterBench
{
    private Scene scene = null!;
    private GameLoop loop = null!;
    private GameObject template = null!;

    [GlobalSetup]
    public void Setup()
    {
        scene = new Scene();
        loop = new GameLoop(scene, new ManualClock());
        Log.SetSinks();
        template = GameObject.CreateTemplate("Runner");
        CharacterModels.AddTo(template);
        for (int i = 0; i < 18; i++)
        {
            var runner = Object.Instantiate(template);
            var changer = runner.GetComponent<CharacterChanger>()!;
            var c = changer.ChangeToRandomCharacter(false)!;
            changer.SetCharacterDress(c, false);
            changer.SetCharacterSkinColor(c, false);
            changer.ChangeCharacterHair(c, false);
            changer.SetRandomAnimationBlend();
            changer.playAnimation(i % 3 == 0 ? CharacterChanger.AnimationType.Dance : CharacterChanger.AnimationType.Run);
        }
        loop.RunFrames(30, 1.0 / 60.0);
    }

    [Benchmark]
    public GameObject CloneRunner()
    {
        var clone = Object.Instantiate(template);
        Object.DestroyImmediate(clone);
        return clone;
    }

    [Benchmark]
    public void FrameOfEighteenAnimatedRunners() => loop.RunFrames(1, 1.0 / 60.0);
}
