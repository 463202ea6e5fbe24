using System.Diagnostics;
using System.Globalization;
using Engine.Raylib;
using Headless;
using VantorGames;

// Frame times of the real game in the window at 540x960: the start screen, then races played by the simulator's
// autopilot. Each phase reports the median, 99th percentile and longest frame, the frames over twice the median,
// triangles and draw calls per frame and bytes allocated per frame. The game runs on a fixed 1/60 s step, so every
// run plays the same frames; what is timed is the wall time of a whole frame (game loop, drawing, buffer swap).
// Run it under xvfb-run on a machine without a display to measure software GL:
//   dotnet run -c Release --project tools/GameBench -- [--start-frames N] [--levels N] [--seed N] [--shots DIR] [--breakdown [--rows N] [--breakdown-frame N]] [--size WxH] [--allocations]
// --breakdown lists what the triangles of one start-screen frame and one race frame are spent on.
int startFrames = ArgInt("--start-frames", 300);
int levels = ArgInt("--levels", 1);
int seed = ArgInt("--seed", 1);
string? shots = ArgStr("--shots");
bool breakdown = args.Contains("--breakdown");
// samples what the race frames allocate (one sample per ~100 KB, from the runtime's allocation events)
using var allocations = args.Contains("--allocations") ? new AllocationSampler() : null;
// another window size, to tell the cost of pixels from the cost of triangles (the game's input stays 540x960)
var size = (ArgStr("--size") ?? "540x960").Split('x');
int breakdownRows = ArgInt("--rows", 40);
int breakdownFrame = ArgInt("--breakdown-frame", 600); // the race frame listed (and pictured with --shots)
if (DisplayCheck.Problem() is string why)
{
    Console.Error.WriteLine($"game bench cannot start: {why}");
    return 2;
}
string data = Path.Combine(Path.GetTempPath(), "balloon-relay-bench-" + Environment.ProcessId.ToString(CultureInfo.InvariantCulture));
Directory.CreateDirectory(data);
Engine.Random.InitState(seed);

using var window = new GameWindow(new WindowOptions { Width = int.Parse(size[0], CultureInfo.InvariantCulture), Height = int.Parse(size[1], CultureInfo.InvariantCulture), Msaa = false, VSync = false, TargetFps = 0, Audio = false, Resizable = false });
using var game = new HeadlessGame(data);
var main = game.Main;
var lm = main.LevelManager;
var gm = main.GameManager;
var pilot = new Autopilot(game, seed, 0);
Console.WriteLine($"GL renderer: {window.RendererName}, window {Screen.width}x{Screen.height}, load average {LoadAverage()}");

var clock = new Stopwatch();
double last = 0;
void Draw()
{
    window.Draw(game.Scene);
}
// Wall time since the previous frame ended: everything the frame did, including the swap.
double Lap()
{
    double now = clock.Elapsed.TotalMilliseconds, t = now - last;
    last = now;
    return t;
}

// warm up: uploads, JIT, caches
for (int i = 0; i < 60; i++) { game.Frame(); Draw(); }
if (shots is not null) Shot("start");
if (breakdown) Breakdown("start screen");

var start = new Phase("start screen");
allocations?.Start();
clock.Start();
Lap();
for (int i = 0; i < startFrames; i++)
{
    start.Begin(window.Renderer, window.Ui);
    game.Frame();
    start.LoopDone();
    Draw();
    start.End(Lap(), window.Renderer, window.Ui);
}
start.Print();

allocations?.Print("start screen");
var race = new Phase("race");
for (int played = 0; played < levels; played++)
{
    if (!game.RunUntil(() => main.MenuStateMachine.CurrentState == main.StartUI && main.MainStateMachine.CurrentState == main.MenuStateMachine, 20))
    {
        Console.Error.WriteLine("game bench: the start screen never came back");
        return 1;
    }
    Draw();
    game.TapOn(main.TapToStartButton);
    pilot.LearnLevel();
    Draw();
    Lap();
    int frame = 0;
    while (gm.IsGameRunning && game.Elapsed < 600)
    {
        pilot.Drive(); // the bench's own input, kept out of the frame's allocations
        race.Begin(window.Renderer, window.Ui);
        game.Frame();
        race.LoopDone();
        Draw();
        race.End(Lap(), window.Renderer, window.Ui);
        if (++frame == breakdownFrame)
        {
            if (shots is not null) Shot($"race{played + 1}");
            if (breakdown) Breakdown($"race {played + 1}");
            Lap();
        }
    }
    // out of the race: through the end screen and back to the start without timing
    while (main.MenuStateMachine.CurrentState != main.EndUI && game.Elapsed < 900) { game.Frame(); }
    if (shots is not null)
    {
        // the podium faces the camera: the closest look at the runners the game gives
        game.RunSeconds(0.6);
        Shot($"end{played + 1}");
    }
    game.RunUntil(() => pilot.TapFirstReady(main.EndUI.ContinueButton!, main.EndUI.RetryButton!), 30);
}
race.Print();
allocations?.Print("races");
Console.WriteLine($"load average {LoadAverage()}");
return 0;

void Shot(string name)
{
    window.CaptureNextFrame(Path.Combine(shots!, name + ".png"));
    Draw();
}

// Draws one frame and lists the drawn objects by name and triangle count, biggest total first.
void Breakdown(string what)
{
    var by = new Dictionary<(string, int), int>();
    window.Renderer.Drawn = (r, tris) =>
    {
        var key = (Path(r.transform), tris);
        by[key] = by.GetValueOrDefault(key) + 1;
    };
    Draw();
    window.Renderer.Drawn = null;
    Console.WriteLine($"{what}: {window.Renderer.LastTriangles} triangles; the biggest shares:");
    foreach (var ((name, tris), count) in by.OrderByDescending(kv => kv.Key.Item2 * kv.Value).Take(breakdownRows))
        Console.WriteLine(FormattableString.Invariant($"  {tris * count,7} = {count,3} x {tris,5}  {name}"));

    static string Path(Transform t)
    {
        string s = t.gameObject.name;
        for (var p = t.parent; p is not null && s.Length < 60; p = p.parent) s = p.gameObject.name + "/" + s;
        return s;
    }
}

int ArgInt(string name, int fallback) { int i = Array.IndexOf(args, name); return i >= 0 && i + 1 < args.Length && int.TryParse(args[i + 1], out int v) ? v : fallback; }
string? ArgStr(string name) { int i = Array.IndexOf(args, name); return i >= 0 && i + 1 < args.Length ? args[i + 1] : null; }

static string LoadAverage()
{
    try { return string.Join(' ', File.ReadAllText("/proc/loadavg").Split(' ').Take(3)); }
    catch (IOException) { return "unknown"; }
}

/// <summary>Types of the allocations the runtime samples (about one per 100 KB allocated) once started.</summary>
sealed class AllocationSampler : System.Diagnostics.Tracing.EventListener
{
    private readonly Dictionary<string, int> types = new();
    private volatile bool on;

    public void Start() => on = true;

    protected override void OnEventSourceCreated(System.Diagnostics.Tracing.EventSource source)
    {
        if (source.Name == "Microsoft-Windows-DotNETRuntime")
            EnableEvents(source, System.Diagnostics.Tracing.EventLevel.Verbose, (System.Diagnostics.Tracing.EventKeywords)0x1); // GC
    }

    protected override void OnEventWritten(System.Diagnostics.Tracing.EventWrittenEventArgs e)
    {
        if (!on || e.EventName is null || !e.EventName.StartsWith("GCAllocationTick", StringComparison.Ordinal) || e.PayloadNames is null) return;
        int i = e.PayloadNames.IndexOf("TypeName");
        string type = i >= 0 ? e.Payload?[i] as string ?? "?" : "?";
        lock (types) types[type] = types.GetValueOrDefault(type) + 1;
    }

    /// <summary>Lists the samples so far and starts counting afresh.</summary>
    public void Print(string what)
    {
        lock (types)
        {
            Console.WriteLine($"allocation samples on the {what} (type: samples):");
            foreach (var (t, n) in types.OrderByDescending(kv => kv.Value).Take(15)) Console.WriteLine($"  {t}: {n}");
            types.Clear();
        }
    }
}

/// <summary>Frame times and per-frame counts of one part of the run.</summary>
sealed class Phase(string name)
{
    private readonly List<double> times = new();
    private readonly List<string> notes = new();
    private readonly Stopwatch loopWatch = new();
    private double loopMs, frameLoopMs;
    private long triangles, drawCalls, objects;
    private int maxTriangles;
    private long bytes, bytesAt;
    private int gcAt, collections, uploadsAt, skinsAt;

    private int bakesAt, textBakes;
    private double bakeMsAt;

    private TimeSpan cpu, cpuAt;
    private readonly Process self = Process.GetCurrentProcess();

    public void Begin(SceneRenderer r, UiRenderer ui)
    {
        self.Refresh();
        cpuAt = self.TotalProcessorTime;
        bakesAt = ui.FontBakes;
        bakeMsAt = ui.FontBakeMs;
        bytesAt = GC.GetAllocatedBytesForCurrentThread();
        gcAt = GC.CollectionCount(0);
        uploadsAt = r.MeshUploads;
        skinsAt = r.SkinUpdates;
        loopWatch.Restart();
    }

    public void LoopDone()
    {
        frameLoopMs = loopWatch.Elapsed.TotalMilliseconds;
        loopMs += frameLoopMs;
    }

    public void End(double ms, SceneRenderer r, UiRenderer ui)
    {
        textBakes += ui.FontBakes - bakesAt;
        string fonts = ui.FontBakes > bakesAt ? FormattableString.Invariant($", {ui.FontBakes - bakesAt} text sizes baked in {ui.FontBakeMs - bakeMsAt:F1} ms") : "";
        bytes += GC.GetAllocatedBytesForCurrentThread() - bytesAt;
        self.Refresh();
        cpu += self.TotalProcessorTime - cpuAt;
        int gcs = GC.CollectionCount(0) - gcAt;
        collections += gcs;
        times.Add(ms);
        notes.Add(FormattableString.Invariant($"loop {frameLoopMs:F1} ms, {r.MeshUploads - uploadsAt} uploads, {r.SkinUpdates - skinsAt} skin updates{(gcs > 0 ? ", gc" : "")}{fonts}, {r.LastTriangles} triangles"));
        triangles += r.LastTriangles;
        maxTriangles = Math.Max(maxTriangles, r.LastTriangles);
        drawCalls += r.LastDrawCalls;
        objects += r.LastObjects;
    }

    public void Print()
    {
        int n = times.Count;
        if (n == 0) { Console.WriteLine($"{name}: no frames"); return; }
        var sorted = times.ToArray();
        Array.Sort(sorted);
        double median = sorted[n / 2], p99 = sorted[Math.Min(n - 1, (int)(n * 0.99))], max = sorted[^1], p10 = sorted[n / 10];
        int over = times.Count(t => t > 2 * median);
        Console.WriteLine(FormattableString.Invariant(
            $"{name}: {n} frames, median {median:F2} ms ({1000 / median:F0} fps), p99 {p99:F2} ms, max {max:F2} ms, over 2x median {over}, p10 {p10:F2} ms"));
        Console.WriteLine(FormattableString.Invariant(
            $"  per frame: {triangles / n} triangles (most {maxTriangles}), {drawCalls / n} draw calls, {objects / n} objects, {bytes / n} bytes allocated, game loop {loopMs / n:F2} ms on average; gen0 collections {collections}; {textBakes} text sizes baked"));
        // the work of all threads, the rasteriser's too: steadier than wall time on a busy machine
        Console.WriteLine(FormattableString.Invariant($"  processor time {cpu.TotalMilliseconds / n:F1} ms per frame (all threads)"));
        if (over > 0)
        {
            var worst = times.Select((t, i) => (t, i)).OrderByDescending(p => p.t).Take(8);
            foreach (var (t, i) in worst) Console.WriteLine(FormattableString.Invariant($"  frame #{i}: {t:F1} ms ({notes[i]})"));
        }
    }
}
