/*
 * Supplies one flow test with its scene, loop and recorders, and puts the process-wide services
 * into a known state. The log sink, random seed, remote config, analytics client and input switch
 * are shared statics.
 */
using PangolinSDK;
using VantorGames;

namespace Game.Tests;

/// <summary>A fresh scene on a manual clock with scripted input, a captured log and recorded analytics.</summary>
public sealed class FlowHarness : IDisposable
{
    public Scene Scene { get; } = new();
    public ScriptedInput Input { get; } = new();
    public GameLoop Loop { get; }
    public CapturingLogSink LogLines { get; } = new();
    public MemoryAnalytics Analytics { get; } = new();

    public FlowHarness()
    {
        Loop = new GameLoop(Scene, new ManualClock(), Input);
        Log.SetSinks(LogLines);
        Engine.Random.InitState(1);
        RemoteConfig.GetInstance().Clear();
        Pangolin.Client = Analytics;
        InputManager.InputEnabled = true;
    }

    public void Frames(int n, double dt = 1.0 / 60.0) => Loop.RunFrames(n, dt);
    public void Seconds(double s, double dt = 1.0 / 60.0) => Loop.RunSeconds(s, dt);

    public void Dispose()
    {
        // Statics outlive the harness; a frozen time scale would otherwise reach the next test.
        Pangolin.Client = null;
        RemoteConfig.GetInstance().Clear();
        Time.timeScale = 1f;
    }
}
