using System.Diagnostics;
using Engine.Raylib;
using Engine.UI;

// Frame times of the real window: about 600 lit, rotating meshes and 40 labels at 540x960, no frame cap.
// Run under xvfb-run on a headless machine to measure software GL.
//   dotnet run -c Release --project tools/RenderBench -- [--msaa] [--depth] [--frames N] [--shot file.png]
bool msaa = args.Contains("--msaa");
bool depth = args.Contains("--depth"); // then measure the main camera's depth pass: blocks of frames with it and without
int detail = ArgInt("--detail", 2); // facets of the round shapes: 1 chunky, 2 normal, 3 smooth
int frames = ArgInt("--frames", 600);
string? shot = ArgStr("--shot");
if (DisplayCheck.Problem() is string why) { Console.Error.WriteLine($"render bench cannot start: {why}"); return 2; }

using var window = new GameWindow(new WindowOptions { Msaa = msaa, VSync = false, TargetFps = 0, Audio = false });
Console.WriteLine($"GL renderer: {window.RendererName}");
var loop = new GameLoop(new Scene());
Build(detail);

for (int i = 0; i < 60; i++) window.Frame(loop); // warm up: uploads, JIT, caches
var times = new double[frames];
double updateMs = 0;
var sw = new Stopwatch();
long gcBefore = GC.CollectionCount(0);
long bytesBefore = GC.GetAllocatedBytesForCurrentThread();
for (int i = 0; i < frames; i++)
{
    if (shot is not null && i == frames - 1) window.CaptureNextFrame(shot);
    sw.Restart();
    loop.Frame();
    updateMs += sw.Elapsed.TotalMilliseconds;
    window.Draw(loop.Scene);
    times[i] = sw.Elapsed.TotalMilliseconds;
}
long allocated = GC.GetAllocatedBytesForCurrentThread() - bytesBefore;
Array.Sort(times);
double median = times[frames / 2], p99 = times[(int)(frames * 0.99)], max = times[^1];
Console.WriteLine($"render bench {Screen.width}x{Screen.height}, msaa {(msaa ? "4x" : "off")}, detail {detail}, {window.Renderer.LastTriangles} triangles, {window.Renderer.LastObjects} objects in {window.Renderer.LastDrawCalls} draw calls, 40 labels, {frames} frames");
Console.WriteLine($"median {median:F2} ms ({1000 / median:F0} fps), p99 {p99:F2} ms, max {max:F2} ms, gen0 collections {GC.CollectionCount(0) - gcBefore}, {allocated / frames} bytes allocated per frame");
Console.WriteLine($"of which the game loop (600 behaviours, particles) {updateMs / frames:F2} ms per frame on average");
if (depth)
{
    // alternating blocks cancel the drift of a shared machine's load
    var with = new List<double>();
    var without = new List<double>();
    var cam = Camera.main!;
    int depthCalls = 0;
    for (int i = 0; i < frames * 2; i++)
    {
        bool on = i / 10 % 2 == 0;
        cam.depthTextureMode = on ? DepthTextureMode.Depth : DepthTextureMode.None;
        sw.Restart();
        loop.Frame();
        window.Draw(loop.Scene);
        if (i % 10 >= 2) (on ? with : without).Add(sw.Elapsed.TotalMilliseconds); // skip the frames that make or free the texture
        if (on) depthCalls = window.Renderer.LastDepthDrawCalls;
    }
    with.Sort();
    without.Sort();
    double a = with[with.Count / 2], b = without[without.Count / 2];
    Console.WriteLine($"depth texture {cam.pixelWidth}x{cam.pixelHeight}: median frame {a:F2} ms with it, {b:F2} ms without: the depth pass costs {a - b:F2} ms per frame ({depthCalls} draw calls)");
}
loop.Shutdown();
return 0;

int ArgInt(string name, int fallback) { int i = Array.IndexOf(args, name); return i >= 0 && i + 1 < args.Length && int.TryParse(args[i + 1], out int v) ? v : fallback; }
string? ArgStr(string name) { int i = Array.IndexOf(args, name); return i >= 0 && i + 1 < args.Length ? args[i + 1] : null; }

static void Build(int detail)
{
    RenderSettings.skybox = Material.Sky(new Color(0.47f, 0.71f, 1f), new Color(1f, 0.84f, 0.86f));
    RenderSettings.fog = true;
    RenderSettings.fogColor = new Color(0.93f, 0.82f, 0.9f);
    RenderSettings.fogStartDistance = 20f;
    RenderSettings.fogEndDistance = 90f;
    var cam = new GameObject("cam") { tag = "MainCamera" };
    cam.transform.position = new Vector3(0, 9, -14);
    cam.transform.LookAt(new Vector3(0, 0, 18));
    cam.AddComponent<Camera>().farClipPlane = 150f;
    new GameObject("sun").AddComponent<Light>().transform.rotation = Quaternion.Euler(50, -30, 0);

    // a race-like mix: rounded platforms, low-poly balls (balloons, collectables) and boxes, a few palettes
    var box = MeshShapes.RoundedBox(new Vector3(1, 1, 1), 0.2f, detail);
    var ball = MeshShapes.Sphere(0.5f, 6 * detail, 4 * detail);
    var mats = Enumerable.Range(0, 6).Select(i => new Material(Color.HSVToRGB(i / 6f, 0.45f, 1f))).ToArray();
    var rng = new RandomSource(3);
    for (int i = 0; i < 600; i++)
    {
        var go = Primitives.Create($"m{i}", i % 2 == 0 ? box : ball, mats[i % mats.Length]);
        go.transform.position = new Vector3(rng.Range(-9f, 9f), rng.Range(0f, 4f), rng.Range(0f, 60f));
        go.transform.localScale = Vector3.one * rng.Range(0.6f, 1.4f);
        go.AddComponent<Spinner>().speed = rng.Range(-90f, 90f);
    }
    for (int i = 0; i < 40; i++)
    {
        var t = new GameObject($"label{i}").AddComponent<TextMesh>();
        t.text = $"Label {i}: {i * 37}";
        t.anchor = TextAnchor.MiddleCenter;
        t.characterSize = 0.6f;
        t.transform.position = new Vector3(rng.Range(-8f, 8f), rng.Range(4f, 7f), rng.Range(2f, 40f));
        t.faceCamera = true;
    }
}

sealed class Spinner : MonoBehaviour
{
    public float speed;
    protected override void Update() => transform.Rotate(0f, speed * Time.deltaTime, 0f);
}
