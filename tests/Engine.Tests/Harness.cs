namespace Engine.Tests;

/// <summary>A fresh scene with a loop on a manual clock and scripted input, for scenario tests.</summary>
public sealed class Harness
{
    public Scene Scene { get; } = new();
    public ScriptedInput Input { get; } = new();
    public GameLoop Loop { get; }
    public CapturingLogSink LogLines { get; } = new();

    public Harness()
    {
        Loop = new GameLoop(Scene, new ManualClock(), Input);
        Log.SetSinks(LogLines);
        Engine.Random.InitState(1);
    }

    public void Frames(int n, double dt = 1.0 / 60.0) => Loop.RunFrames(n, dt);
    public void Seconds(double s, double dt = 1.0 / 60.0) => Loop.RunSeconds(s, dt);
}
