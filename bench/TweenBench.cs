using BenchmarkDotNet.Attributes;

namespace Engine.Bench;

/// <summary>A steady frame with 1,000 running tweens (goal: no allocation), and the cost of starting one.</summary>
[MemoryDiagnoser]
public class TweenBench
{
    private Scene scene = null!;
    private GameLoop loop = null!;
    private float value;

    [GlobalSetup]
    public void Setup()
    {
        scene = new Scene();
        loop = new GameLoop(scene, new ManualClock());
        Log.SetSinks();
        for (int i = 0; i < 1000; i++)
        {
            var t = new GameObject($"t{i}").transform;
            // A mix of what a race runs: moves, axis moves, rotations, scales, generic values and a few sequences.
            switch (i % 5)
            {
                case 0: t.DOMove(new Vector3(i, 1f, 2f), 1f + i % 7 * 0.1f).SetLoops(-1, LoopType.Yoyo); break;
                case 1: t.DOMoveX(5f, 0.7f).SetEase(Ease.InOutSine).SetLoops(-1, LoopType.Restart); break;
                case 2: t.DORotate(new Vector3(0f, 170f, 0f), 1.3f).SetLoops(-1, LoopType.Yoyo).SetUpdate(true); break;
                case 3: t.DOScale(1.5f, 0.9f).SetEase(Ease.OutBack).SetLoops(-1, LoopType.Yoyo); break;
                default:
                    Tweens.Sequence()
                        .Append(t.DOLocalMoveY(2f, 0.5f))
                        .Join(Tweens.To(() => value, v => value = v, 1f, 0.5f))
                        .AppendCallback(() => value = 0f)
                        .SetLoops(-1, LoopType.Yoyo);
                    break;
            }
        }
        loop.RunFrames(5);
    }

    [Benchmark(Description = "one frame of 1,000 running tweens")]
    public void FrameOf1000Tweens() => loop.Frame(1.0 / 60.0);
}

/// <summary>Starting a tween and killing it again, with tween objects recycled.</summary>
[MemoryDiagnoser]
public class TweenStartBench
{
    private Transform mover = null!;

    [GlobalSetup]
    public void Setup()
    {
        var scene = new Scene();
        _ = new GameLoop(scene, new ManualClock());
        Log.SetSinks();
        Tweens.Manager.Recycle = true;
        mover = new GameObject("mover").transform;
    }

    [Benchmark(Description = "start and kill one transform tween (recycled)")]
    public void StartAndKill()
    {
        mover.DOMoveX(3f, 1f).SetEase(Ease.OutQuad).Kill();
        Tweens.Manager.Update(); // the tween phase hands killed tweens back to the pool
    }
}
