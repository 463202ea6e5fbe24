using System.Diagnostics;
using System.Globalization;
using Engine.Raylib;
using Headless;
using VantorGames;

// Frame times of the real game in the window: first an empty frame (clear and swap) in the same window, then the
// start screen, then races played by the simulator's autopilot, then empty frames again. Every phase reports its
// median and 99th percentile as a multiple of the empty frames' median (both runs of them pooled, against the load
// drifting meanwhile), so figures taken on a busy machine still compare. The game runs on a
// fixed 1/60 s step, so every run plays the same frames; what is timed is the wall time of a whole frame (game loop,
// drawing, buffer swap). Run it under xvfb-run on a machine without a display to measure software GL:
//   dotnet run -c Release --project tools/GameBench -- [--start-frames N] [--levels N] [--seed N] [--shots DIR]
//     [--breakdown [--rows N] [--breakdown-frame N]] [--size WxH | --sizes WxH,WxH...] [--allocations]
// --breakdown lists what the triangles of one start-screen frame and one race frame are spent on. With several
// sizes each gets a window of its own in turn, and the race frames of each are compared with the first size's.
int startFrames = ArgInt("--start-frames", 300);
int emptyFrames = ArgInt("--empty-frames", 300);
int levels = ArgInt("--levels", 1);
int seed = ArgInt("--seed", 1);
string? shots = ArgStr("--shots");
bool breakdown = args.Contains("--breakdown");
// samples what the race frames allocate (one sample per ~100 KB, from the runtime's allocation events)
using var allocations = args.Contains("--allocations") ? new AllocationSampler() : null;
// other window sizes: the game is laid out and drawn at each (tells the cost of pixels from the cost of triangles)
var sizes = (ArgStr("--sizes") ?? ArgStr("--size") ?? "540x960").Split(',').Select(ParseSize).ToList();
int breakdownRows = ArgInt("--rows", 40);
int breakdownFrame = ArgInt("--breakdown-frame", 600); // the race frame listed (and pictured with --shots)
if (DisplayCheck.Problem() is string why)
{
    Console.Error.WriteLine($"game bench cannot start: {why}");
    return 2;
}
Console.WriteLine($"load average {LoadAverage()}");
var results = new List<(string Size, Phase Empty, Phase Start, Phase Race)>();
foreach (var (w, h) in sizes)
{
    int code = RunSize(w, h);
    if (code != 0) return code;
}
if (results.Count > 1)
{
    var first = results[0];
    foreach (var r in results.Skip(1))
        Console.WriteLine(FormattableString.Invariant(
            $"race frame at {r.Size}: {r.Race.Median / first.Race.Median:F2}x the race frame at {first.Size} (median {r.Race.Median:F2} ms against {first.Race.Median:F2} ms); its empty frame {r.Empty.Median / first.Empty.Median:F2}x"));
}
Console.WriteLine($"load average {LoadAverage()}");
return 0;

int RunSize(int width, int height)
{
    string size = FormattableString.Invariant($"{width}x{height}");
    string data = Path.Combine(Path.GetTempPath(), "balloon-relay-bench-" + Environment.ProcessId.ToString(CultureInfo.InvariantCulture) + "-" + size);
    Directory.CreateDirectory(data);
    Engine.Random.InitState(seed);
    using var window = new GameWindow(new WindowOptions { Width = width, Height = height, Msaa = false, VSync = false, TargetFps = 0, Audio = false, Resizable = false });
    using var game = new HeadlessGame(data, size: (width, height));
    var main = game.Main;
    var gm = main.GameManager;
    var pilot = new Autopilot(game, seed, 0);
    string shotDir = shots is null ? "" : sizes.Count > 1 ? Path.Combine(shots, size) : shots;
    Console.WriteLine($"GL renderer: {window.RendererName}, window {Screen.width}x{Screen.height} (framebuffer {window.FramebufferWidth}x{window.FramebufferHeight}), load average {LoadAverage()}");

    var clock = Stopwatch.StartNew();
    double last = 0;
    // Wall time since the previous frame ended: everything the frame did, including the swap.
    double Lap()
    {
        double now = clock.Elapsed.TotalMilliseconds, t = now - last;
        last = now;
        return t;
    }

    // The floor: clear and swap in this window, nothing else.
    for (int i = 0; i < 30; i++) window.DrawEmpty();
    var empty = new Phase("empty frame");
    Empties();

    // warm up: uploads, JIT, caches
    for (int i = 0; i < 60; i++) { game.Frame(); window.Draw(game.Scene); }
    if (shots is not null) Shot("start");
    if (breakdown) Breakdown("start screen");

    var start = new Phase("start screen", empty);
    var race = new Phase("race", empty) { SettleFrames = 60 };
    allocations?.Start();
    Lap();
    for (int i = 0; i < startFrames; i++)
    {
        start.Begin(window.Renderer, window.Ui);
        game.Frame();
        start.LoopDone();
        window.Draw(game.Scene);
        start.End(Lap(), window.Renderer, window.Ui);
    }
    allocations?.Print("start screen");
    for (int played = 0; played < levels; played++)
    {
        if (!game.RunUntil(() => main.MenuStateMachine.CurrentState == main.StartUI && main.MainStateMachine.CurrentState == main.MenuStateMachine, 20))
        {
            Console.Error.WriteLine("game bench: the start screen never came back");
            return 1;
        }
        window.Draw(game.Scene);
        game.TapOn(main.TapToStartButton);
        pilot.LearnLevel();
        window.Draw(game.Scene);
        race.NewRace();
        Lap();
        int frame = 0;
        while (gm.IsGameRunning && game.Elapsed < 600)
        {
            pilot.Drive(); // the bench's own input, kept out of the frame's allocations
            race.Begin(window.Renderer, window.Ui);
            game.Frame();
            race.LoopDone();
            window.Draw(game.Scene);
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
    allocations?.Print("races");
    Empties();
    empty.Print();
    start.Print();
    race.Print();
    Console.WriteLine(FormattableString.Invariant(
        $"at {size}: start screen {start.Median / empty.Median:F1}x the empty frame, race {race.Median / empty.Median:F1}x (p99 {race.P99 / race.Median:F2}x its median, {race.LateSpikes} frames over 3x the median after the first second), start screen {start.Median / race.Median:F2}x the race"));
    results.Add((size, empty, start, race));
    return 0;

    void Empties()
    {
        Lap();
        for (int i = 0; i < emptyFrames; i++)
        {
            empty.Begin(window.Renderer, window.Ui);
            empty.LoopDone();
            window.DrawEmpty();
            empty.End(Lap(), window.Renderer, window.Ui);
        }
    }

    void Shot(string name)
    {
        window.CaptureNextFrame(Path.Combine(shotDir, name + ".png"));
        window.Draw(game.Scene);
    }

    // Draws one frame and lists the drawn objects by name and triangle count, biggest total first.
    void Breakdown(string what)
    {
        var by = new Dictionary<(string, int), int>();
        // triangles by the radius the object covers on screen, in pixels
        int[] edges = [2, 5, 10, 20, 40, 80, 160, int.MaxValue];
        var bySize = new int[edges.Length];
        var bySizeCount = new int[edges.Length];
        var cam = main.MainCamera;
        float pxPerUnit = Screen.height * 0.5f / MathF.Tan(cam.fieldOfView * 0.5f * Mathf.Deg2Rad);
        window.Renderer.Drawn = (r, tris) =>
        {
            var key = (PathOf(r.transform), tris);
            by[key] = by.GetValueOrDefault(key) + 1;
            var b = r.bounds;
            float d = MathF.Max(0.01f, (b.center - cam.transform.position).magnitude);
            float px = b.extents.magnitude * pxPerUnit / d;
            int k = 0;
            while (px >= edges[k]) k++;
            bySize[k] += tris;
            bySizeCount[k]++;
        };
        window.Draw(game.Scene);
        window.Renderer.Drawn = null;
        Console.WriteLine($"{what}: {window.Renderer.LastTriangles} triangles in {window.Renderer.LastDrawCalls} draw calls; the biggest shares:");
        foreach (var ((name, tris), count) in by.OrderByDescending(kv => kv.Key.Item2 * kv.Value).Take(breakdownRows))
            Console.WriteLine(FormattableString.Invariant($"  {tris * count,7} = {count,3} x {tris,5}  {name}"));
        Console.WriteLine("  by the radius an object covers on screen:");
        for (int k = 0; k < edges.Length; k++)
            Console.WriteLine(FormattableString.Invariant($"    under {(edges[k] == int.MaxValue ? "any" : edges[k] + " px"),6}: {bySize[k],7} triangles in {bySizeCount[k],4} objects"));

        static string PathOf(Transform t)
        {
            string s = t.gameObject.name;
            for (var p = t.parent; p is not null && s.Length < 60; p = p.parent) s = p.gameObject.name + "/" + s;
            return s;
        }
    }
}

int ArgInt(string name, int fallback) { int i = Array.IndexOf(args, name); return i >= 0 && i + 1 < args.Length && int.TryParse(args[i + 1], out int v) ? v : fallback; }
string? ArgStr(string name) { int i = Array.IndexOf(args, name); return i >= 0 && i + 1 < args.Length ? args[i + 1] : null; }

static (int, int) ParseSize(string s)
{
    var p = s.Split('x');
    if (p.Length == 2 && int.TryParse(p[0], NumberStyles.None, CultureInfo.InvariantCulture, out int w) && int.TryParse(p[1], NumberStyles.None, CultureInfo.InvariantCulture, out int h) && w > 0 && h > 0)
        return (w, h);
    throw new ArgumentException($"a window size is WIDTHxHEIGHT, not \"{s}\"");
}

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

/// <summary>Frame times and per-frame counts of one part of the run, as multiples of <paramref name="unit"/>'s median when given.</summary>
sealed class Phase(string name, Phase? unit = null)
{
    private readonly List<double> times = new();
    private readonly List<string> notes = new();
    // frames counted from the start of their race (spikes in the first second are told apart)
    private readonly List<int> frameInRace = new();
    private readonly Stopwatch loopWatch = new();
    private double loopMs, frameLoopMs;
    private long triangles, drawCalls, objects;
    private int maxTriangles;
    private long bytes, bytesAt, settledBytes, settledLoopBytes, loopBytesAt;
    private int settledFrames;
    private int gcAt, collections, uploadsAt, skinsAt, raceFrame;

    private int bakesAt, textBakes;
    private double bakeMsAt;

    private TimeSpan cpu, cpuAt;
    private double threadMs, threadAt;
    private readonly Process self = Process.GetCurrentProcess();

    /// <summary>Frames at the start of each race left out of the spike count and the steady allocation figure.</summary>
    public int SettleFrames { get; init; }

    public double Median { get; private set; }
    public double P99 { get; private set; }
    /// <summary>Frames over three times the median after the settling frames of their race.</summary>
    public int LateSpikes { get; private set; }

    public void NewRace() => raceFrame = 0;

    public void Begin(SceneRenderer r, UiRenderer ui)
    {
        self.Refresh();
        cpuAt = self.TotalProcessorTime;
        threadAt = ThreadClock.Ms();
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
        loopBytesAt = GC.GetAllocatedBytesForCurrentThread();
        loopMs += frameLoopMs;
    }

    public void End(double ms, SceneRenderer r, UiRenderer ui)
    {
        textBakes += ui.FontBakes - bakesAt;
        string fonts = ui.FontBakes > bakesAt ? FormattableString.Invariant($", {ui.FontBakes - bakesAt} text sizes baked in {ui.FontBakeMs - bakeMsAt:F1} ms") : "";
        long allocated = GC.GetAllocatedBytesForCurrentThread() - bytesAt;
        bytes += allocated;
        if (raceFrame >= SettleFrames)
        {
            settledBytes += allocated;
            // the game's own frame, before drawing: what the headless game would allocate
            settledLoopBytes += loopBytesAt - bytesAt;
            settledFrames++;
        }
        self.Refresh();
        cpu += self.TotalProcessorTime - cpuAt;
        threadMs += ThreadClock.Ms() - threadAt;
        int gcs = GC.CollectionCount(0) - gcAt;
        collections += gcs;
        times.Add(ms);
        frameInRace.Add(raceFrame++);
        notes.Add(FormattableString.Invariant($"loop {frameLoopMs:F1} ms, {r.MeshUploads - uploadsAt} uploads, {r.SkinUpdates - skinsAt} skin updates{(gcs > 0 ? ", gc" : "")}{fonts}, {allocated} bytes, {r.LastTriangles} triangles"));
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
        Median = median;
        P99 = p99;
        int over = times.Count(t => t > 2 * median);
        LateSpikes = times.Where((t, i) => frameInRace[i] >= SettleFrames && t > 3 * median).Count();
        string Times(double ms) => unit is null ? FormattableString.Invariant($"{ms:F2} ms") : FormattableString.Invariant($"{ms:F2} ms = {ms / unit.Median:F1}x empty");
        Console.WriteLine(FormattableString.Invariant(
            $"{name}: {n} frames, median {Times(median)} ({1000 / median:F0} fps), p99 {Times(p99)} ({p99 / median:F2}x median), max {max:F2} ms, p10 {p10:F2} ms, over 2x median {over}, over 3x median after the first {SettleFrames} frames {LateSpikes}"));
        if (unit is null) return;
        Console.WriteLine(FormattableString.Invariant(
            $"  per frame: {triangles / n} triangles (most {maxTriangles}), {drawCalls / n} draw calls, {objects / n} objects, {bytes / n} bytes allocated ({(settledFrames > 0 ? settledBytes / settledFrames : 0)} after the first {SettleFrames} frames, {(settledFrames > 0 ? settledLoopBytes / settledFrames : 0)} of them in the game loop), game loop {loopMs / n:F2} ms on average; gen0 collections {collections}; {textBakes} text sizes baked"));
        // the work of all threads, the rasteriser's too: steadier than wall time on a busy machine
        string main = ThreadClock.Works ? FormattableString.Invariant($", {threadMs / n:F2} ms on the game's thread (game loop, drawing calls, the rasteriser's geometry work)") : "";
        Console.WriteLine(FormattableString.Invariant($"  processor time {cpu.TotalMilliseconds / n:F1} ms per frame (all threads){main}"));
        if (over > 0)
        {
            var worst = times.Select((t, i) => (t, i)).OrderByDescending(p => p.t).Take(8);
            foreach (var (t, i) in worst) Console.WriteLine(FormattableString.Invariant($"  frame #{i}: {t:F1} ms ({notes[i]})"));
        }
    }
}

/// <summary>Processor time of the calling thread, where the system has a clock for it (Linux).</summary>
static class ThreadClock
{
    private const int ThreadCpuTime = 3; // CLOCK_THREAD_CPUTIME_ID

    private struct TimeSpec
    {
        public long Seconds, Nanoseconds;
    }

    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "clock_gettime")]
    private static extern int ClockGetTime(int clock, out TimeSpec time);

    public static bool Works { get; } = OperatingSystem.IsLinux() && Try(out _);

    private static bool Try(out double ms)
    {
        ms = 0;
        try
        {
            if (ClockGetTime(ThreadCpuTime, out var t) != 0) return false;
            ms = t.Seconds * 1e3 + t.Nanoseconds / 1e6;
            return true;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return false;
        }
    }

    /// <summary>Milliseconds of processor time this thread has used, or 0 where there is no such clock.</summary>
    public static double Ms() => Works && Try(out double ms) ? ms : 0;
}
