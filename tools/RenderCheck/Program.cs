using Engine.Raylib;
using Engine.Raylib.Demo;

// Opens the real window (run it under xvfb-run on a headless machine), draws known scenes, writes the screenshots
// to the output folder and checks what they show. Exit code 0 when every check passes.
//   dotnet run -c Release --project tools/RenderCheck -- [output folder, default out/render-check]
string outDir = Path.GetFullPath(args.Length > 0 ? args[0] : Path.Combine("out", "render-check"));
Directory.CreateDirectory(outDir);
if (DisplayCheck.Problem() is string why)
{
    Console.Error.WriteLine($"render check cannot start: {why}");
    return 2;
}

var failures = new List<string>();
void Check(bool ok, string what)
{
    Console.WriteLine($"{(ok ? "ok  " : "FAIL")} {what}");
    if (!ok) failures.Add(what);
}

using (var window = new GameWindow(new WindowOptions { Msaa = false, VSync = false, TargetFps = 0, Audio = false }))
{
    CapturedFrame Shot(GameLoop loop, string file, int frames = 3)
    {
        for (int i = 0; i < frames - 1; i++) { loop.Frame(1.0 / 60.0); window.Draw(loop.Scene); }
        CapturedFrame? got = null;
        window.CaptureNextFrame(Path.Combine(outDir, file), f => got = f);
        loop.Frame(1.0 / 60.0);
        window.Draw(loop.Scene);
        return got ?? throw new InvalidOperationException("no frame was captured");
    }

    // 1. a camera at the origin looking along +z at a white ball, with a green box off to +x
    {
        var loop = new GameLoop(new Scene(), new ManualClock());
        Color top = new(0.2f, 0.4f, 1f), bottom = new(1f, 0.6f, 0.2f);
        RenderSettings.skybox = Material.Sky(top, bottom);
        RenderSettings.ambientSkyColor = RenderSettings.ambientEquatorColor = RenderSettings.ambientGroundColor = new Color(0.3f, 0.3f, 0.3f);
        var cam = new GameObject("cam") { tag = "MainCamera" }.AddComponent<Camera>();
        var sun = new GameObject("sun").AddComponent<Light>();
        sun.transform.rotation = Quaternion.Euler(20f, 10f, 0f); // from behind the camera, a little above
        Primitives.Create(PrimitiveType.Sphere, "ball", new Material(Color.white)).transform.position = new Vector3(0, 0, 8);
        var box = Primitives.Create(PrimitiveType.Cube, "box", new Material(new Color(0.1f, 0.9f, 0.2f)));
        box.transform.position = new Vector3(2.5f, 0, 10);
        box.transform.localScale = new Vector3(1.5f, 3f, 1.5f);
        var f = Shot(loop, "axes.png");
        int w = f.Width, h = f.Height;
        var sTop = f[w / 2, 2];
        var sBottom = f[w / 2, h - 3];
        Check(sTop.B > sTop.R + 60, $"sky top is the top colour {sTop}");
        Check(sBottom.R > sBottom.B + 60, $"sky bottom is the bottom colour {sBottom}");
        var centre = f[w / 2, h / 2];
        Check(centre.R > 150 && Math.Abs(centre.R - centre.B) < 25 && Math.Abs(centre.R - centre.G) < 25, $"a lit white ball where the camera looks {centre}");
        var rim = f[w / 2, h / 2 + (int)(h * 0.05f)];
        Check(rim.R < centre.R, $"the ball is lit from above: lower part {rim} darker than the middle {centre}");
        int left = 0, right = 0;
        for (int y = 0; y < h; y += 2)
        for (int x = 0; x < w; x += 2)
        {
            var p = f[x, y];
            if (p.G > p.R + 80 && p.G > p.B + 80) { if (x < w / 2) left++; else right++; }
        }
        Check(right > 500 && left == 0, $"the box at +x shows on the right half only (right {right}, left {left})");
        var wholeScreenCam = cam.WorldToScreenPoint(box.transform.position);
        var atBox = f[(int)wholeScreenCam.x, h - 1 - (int)wholeScreenCam.y];
        Check(atBox.G > atBox.R + 80, $"WorldToScreenPoint of the box lands on it {atBox}");
        loop.Shutdown();
    }

    // 1b. a second camera drawn later clears depth only and shows its own layer over the first camera's wall;
    //     a half-transparent pane blends with what is behind it; a sprite draws in the world
    {
        var loop = new GameLoop(new Scene(), new ManualClock());
        var first = new GameObject("world cam").AddComponent<Camera>();
        first.clearFlags = CameraClearFlags.SolidColor;
        first.backgroundColor = Color.black;
        first.cullingMask = 1 << 0;
        var overlay = new GameObject("overlay cam").AddComponent<Camera>();
        overlay.depth = 5;
        overlay.clearFlags = CameraClearFlags.Depth;
        overlay.cullingMask = 1 << 5;
        Material Unlit(Color c) { var m = new Material(c); m.shader = Shader.Find(Shader.UnlitName); return m; }
        var wall = Primitives.Create(PrimitiveType.Cube, "wall", Unlit(new Color(0f, 0f, 1f)));
        wall.transform.position = new Vector3(0, 0, 5);
        wall.transform.localScale = new Vector3(20, 20, 1);
        var marker = Primitives.Create(PrimitiveType.Cube, "marker", Unlit(new Color(1f, 1f, 0f)));
        marker.layer = 5;
        marker.transform.position = new Vector3(0, 0, 9); // behind the wall, but drawn by the later camera
        var pane = Primitives.Create(PrimitiveType.Quad, "pane", Unlit(new Color(1f, 0f, 0f, 0.5f)));
        pane.transform.position = new Vector3(-0.7f, 0.9f, 4);
        pane.transform.localScale = new Vector3(0.6f, 0.6f, 1);
        var sprite = new GameObject("sprite").AddComponent<SpriteRenderer>();
        sprite.sprite = new Sprite("Circle", 100, 100);
        sprite.color = new Color(0f, 1f, 0f);
        sprite.transform.position = new Vector3(0.7f, -0.9f, 4);
        sprite.transform.localScale = new Vector3(0.6f, 0.6f, 1);
        var f = Shot(loop, "cameras.png");
        int w = f.Width, h = f.Height;
        var centre = f[w / 2, h / 2];
        Check(centre.R > 200 && centre.G > 200 && centre.B < 60, $"the later camera's own layer shows over the wall {centre}");
        var outside = f[w / 2, h / 4];
        Check(outside.B > 200 && outside.R < 40, $"the depth-only camera keeps the first camera's picture {outside}");
        var paneAt = first.WorldToScreenPoint(pane.transform.position);
        var blend = f[(int)paneAt.x, h - 1 - (int)paneAt.y];
        Check(blend.R is > 100 and < 160 && blend.B is > 100 and < 160, $"the half-transparent pane blends red over blue {blend}");
        var spriteAt = first.WorldToScreenPoint(sprite.transform.position);
        var green = f[(int)spriteAt.x, h - 1 - (int)spriteAt.y];
        Check(green.G > 200 && green.R < 60, $"the sprite draws in the world {green}");
        loop.Shutdown();
    }

    // 1c. linear fog: a near object keeps its colour, one past the fog's end is the fog colour
    {
        var loop = new GameLoop(new Scene(), new ManualClock());
        var cam = new GameObject("cam").AddComponent<Camera>();
        cam.clearFlags = CameraClearFlags.SolidColor;
        cam.backgroundColor = Color.black;
        RenderSettings.fog = true;
        RenderSettings.fogColor = new Color(1f, 0f, 1f);
        RenderSettings.fogStartDistance = 5f;
        RenderSettings.fogEndDistance = 20f;
        Material Unlit(Color c) { var m = new Material(c); m.shader = Shader.Find(Shader.UnlitName); return m; }
        var near = Primitives.Create(PrimitiveType.Cube, "near", Unlit(Color.white));
        near.transform.position = new Vector3(-0.6f, 0, 3);
        var far = Primitives.Create(PrimitiveType.Cube, "far", Unlit(Color.white));
        far.transform.position = new Vector3(4f, 0, 30);
        far.transform.localScale = new Vector3(4, 4, 1);
        var f = Shot(loop, "fog.png");
        var a = cam.WorldToScreenPoint(near.transform.position);
        var b = cam.WorldToScreenPoint(far.transform.position);
        var pn = f[(int)a.x, f.Height - 1 - (int)a.y];
        var pf = f[(int)b.x, f.Height - 1 - (int)b.y];
        Check(pn.G > 240, $"a near object is clear of fog {pn}");
        Check(pf.R > 240 && pf.G < 15 && pf.B > 240, $"an object past the fog's end is the fog colour {pf}");
        loop.Shutdown();
    }

    // 2. a blend shape changes the drawn shape (and the upload follows the weight)
    {
        var loop = new GameLoop(new Scene(), new ManualClock());
        new GameObject("cam").AddComponent<Camera>().clearFlags = CameraClearFlags.SolidColor;
        var mesh = MeshShapes.Sphere(1f, 24, 16);
        mesh.AddBlendShapeFrame("grow", 100f, mesh.vertices.Select(p => p * 0.6f).ToArray(), null);
        var go = new GameObject("blob");
        go.transform.position = new Vector3(0, 0, 6);
        var smr = go.AddComponent<SkinnedMeshRenderer>();
        smr.sharedMesh = mesh;
        var mat = new Material(new Color(1f, 0.3f, 0.5f));
        mat.shader = Shader.Find(Shader.UnlitName);
        smr.sharedMaterial = mat;
        var probe = Camera.main!.WorldToScreenPoint(new Vector3(1.3f, 0, 6));
        int px = (int)probe.x, py = window.Renderer is null ? 0 : Screen.height - 1 - (int)probe.y;
        var before = Shot(loop, "blend-0.png")[px, py];
        int uploads = window.Renderer!.SkinUpdates;
        smr.SetBlendShapeWeight(0, 100f);
        var after = Shot(loop, "blend-100.png")[px, py];
        Check(before.R < 100 && after.R > 200, $"blend shape weight 100 reaches a pixel weight 0 does not ({before} → {after})");
        Check(window.Renderer.SkinUpdates == uploads + 1, $"one vertex rewrite for one weight change ({window.Renderer.SkinUpdates - uploads})");
        loop.Shutdown();
    }

    // 3. input played into raylib arrives in Input with y up from the bottom; the window follows a size request;
    //    the engine's screenshot call writes a file
    {
        var loop = new GameLoop(new Scene(), new ManualClock());
        new GameObject("cam").AddComponent<Camera>().clearFlags = CameraClearFlags.SolidColor;
        var rec = new GameObject("input").AddComponent<InputRecorder>();
        int H = Screen.height;
        Action?[] script =
        [
            () => Automation.Play(Automation.MouseMove, 100, 200),
            () => Automation.Play(Automation.MouseDown, 0),
            () => Automation.Play(Automation.MouseMove, 200, 230),
            () => Automation.Play(Automation.MouseMove, 300, 250),
            () => Automation.Play(Automation.MouseUp, 0),
            () => Automation.Play(Automation.KeyDown, 32),
            null,
            () => Automation.Play(Automation.KeyUp, 32),
            null,
        ];
        foreach (var step in script) { step?.Invoke(); window.Frame(loop); }
        Check(rec.Log.Count(l => l.StartsWith("down")) == 1 && rec.Log.Contains($"down 100,{H - 200}"), $"a press arrives once at (100, {H - 200}) from the bottom: {string.Join("; ", rec.Log)}");
        Check(rec.Log.Contains($"up 300,{H - 250}"), "the release arrives where the drag ended");
        Check(rec.Log.Count(l => l == "space") == 1, "a key press arrives once");

        Screen.SetResolution(600, 720);
        window.Frame(loop);
        Check(Screen.width == 600 && Screen.height == 720, $"a size request resizes the window ({Screen.width}x{Screen.height})");
        var file = Path.Combine(outDir, "screen-capture.png");
        File.Delete(file);
        ScreenCapture.CaptureScreenshot(file);
        window.Frame(loop);
        Check(File.Exists(file) && new FileInfo(file).Length > 1000, "ScreenCapture.CaptureScreenshot writes a PNG");
        Screen.SetResolution(540, 960);
        window.Frame(loop);
        loop.Shutdown();
    }

    // 4. the sound effects exist and are not silent; playing them without a device does no harm
    {
        foreach (var name in new[] { "bounce", "collect", "hit", "coin", "win" })
        {
            var pcm = window.Sound.Samples.TryGetValue(name, out var p) ? p : [];
            Check(pcm.Length > 2000 && pcm.Max(v => Math.Abs((int)v)) > 8000, $"sound effect '{name}' ({pcm.Length} samples)");
            Audio.Play(name);
        }
    }

    // 5. the demo scene, kept as the artefact to look at
    {
        var loop = new GameLoop(new Scene(), new ManualClock());
        DemoScene.Build();
        Shot(loop, "demo.png", frames: 40);
        var fx = Object.FindObjectOfType<ParticleSystem>()!;
        Check(fx.particleCount > 0, $"the confetti burst is alive ({fx.particleCount} particles)");
        loop.Shutdown();
    }
}

var errors = RaylibLog.Errors.ToList();
Check(errors.Count == 0, $"raylib logged no errors{(errors.Count > 0 ? ": " + string.Join(" | ", errors) : "")}");
Console.WriteLine(failures.Count == 0 ? $"render check passed; screenshots in {outDir}" : $"render check FAILED ({failures.Count}); screenshots in {outDir}");
return failures.Count == 0 ? 0 : 1;

/// <summary>Plays raylib automation events: input as if it came from the window system.</summary>
static class Automation
{
    public const uint KeyUp = 1, KeyDown = 2, MouseUp = 5, MouseDown = 6, MouseMove = 7;

    public static unsafe void Play(uint type, int p0 = 0, int p1 = 0)
    {
        var e = new Raylib_cs.AutomationEvent { Type = type };
        e.Params[0] = p0;
        e.Params[1] = p1;
        Raylib_cs.Raylib.PlayAutomationEvent(e);
    }
}

/// <summary>Writes down the pointer and key edges each frame.</summary>
sealed class InputRecorder : MonoBehaviour
{
    public List<string> Log { get; } = new();
    protected override void Update()
    {
        var p = Input.mousePosition;
        if (Input.GetMouseButtonDown(0)) Log.Add($"down {p.x:0},{p.y:0}");
        if (Input.GetMouseButtonUp(0)) Log.Add($"up {p.x:0},{p.y:0}");
        if (Input.GetKeyDown(KeyCode.Space)) Log.Add("space");
    }
}
