/*
 * Tests the renderer, the input path and the sound hook end to end by reading back what the real
 * window shows. One window serves the whole run, and most of the numbered blocks build a small
 * scene in their own GameLoop, picture it through Shot and shut the loop down before the next
 * begins. Expected colours and depths follow from the scene's own numbers, and Check collects
 * mismatches in one shared list instead of stopping. Renderer settings and the window size outlive
 * a block, so a block that changes them sets them again at its end. The exit code is decided only
 * after the window has closed.
 */
using Engine.Raylib;
using Engine.Raylib.Demo;
using Engine.UI;

// Opens the real window (run it under xvfb-run on a headless machine), draws known scenes, writes the screenshots
// to the output folder and checks what they show. Exit code 0 when every check passes.
//   dotnet run -c Release --project tools/RenderCheck -- [output folder, default out/render-check]
string outDir = Path.GetFullPath(args.Length > 0 ? args[0] : Path.Combine("out", "render-check"));
// Exit code 2 means the run could not start, which keeps it apart from 1, a picture or value that
// was wrong.
if (!ToolStart.Ready("render check", outDir)) return 2;

// Filled by Check from inside every block and read once at the end, so one run reports all
// mismatches together.
var failures = new List<string>();
// A failed check only records its text and lets the run go on. The message is built before the
// call, so it carries the measured value whether the check passes or not.
void Check(bool ok, string what)
{
    Console.WriteLine($"{(ok ? "ok  " : "FAIL")} {what}");
    if (!ok) failures.Add(what);
}

using (var window = new GameWindow(new WindowOptions { Msaa = false, VSync = false, TargetFps = 0, Audio = false }))
{
    // Runs frames - 1 ordinary frames and then one captured frame, so the default of 3 pictures
    // the third. Successive calls on one loop carry on from where the last ended, which the
    // before-and-after comparisons further down depend on.
    CapturedFrame Shot(GameLoop loop, string file, int frames = 3)
    {
        // Each frame advances the game by a fixed 1/60 s, so motion in a picture depends on the
        // frame count and not on how fast the machine draws.
        for (int i = 0; i < frames - 1; i++) { loop.Frame(1.0 / 60.0); window.Draw(loop.Scene); }
        CapturedFrame? got = null;
        // The request has to come before the draw it should catch. The callback hands the pixels
        // over during that draw, which is why got can be returned straight after it.
        window.CaptureNextFrame(Path.Combine(outDir, file), f => got = f);
        loop.Frame(1.0 / 60.0);
        window.Draw(loop.Scene);
        // A capture that never arrived ends the run with an exception, because no later pixel
        // check would mean anything without a picture.
        return got ?? throw new InvalidOperationException("no frame was captured");
    }

    // 1. a camera at the origin looking along +z at a white ball, with a green box off to +x
    {
        var loop = new GameLoop(new Scene(), new ManualClock());
        Color top = new(0.2f, 0.4f, 1f), bottom = new(1f, 0.6f, 0.2f);
        RenderSettings.skybox = Material.Sky(top, bottom);
        // An equal grey from all three directions lights the ball evenly, so any difference in
        // shade across it comes from the sun alone.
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
        // Rows of a captured frame count from the top: row 2 is just under the upper edge and h -
        // 3 just above the lower one.
        var sTop = f[w / 2, 2];
        var sBottom = f[w / 2, h - 3];
        // The pure top colour has blue 204 levels above red (1.0 against 0.2 of 255). Asking for
        // 60 leaves room for the sky's gradient, as the view need not reach either pure colour.
        Check(sTop.B > sTop.R + 60, $"sky top is the top colour {sTop}");
        Check(sBottom.R > sBottom.B + 60, $"sky bottom is the bottom colour {sBottom}");
        var centre = f[w / 2, h / 2];
        // Nearly equal channels tell the white ball from the sky behind it, and the brightness
        // shows that light reaches it.
        Check(centre.R > 150 && Math.Abs(centre.R - centre.B) < 25 && Math.Abs(centre.R - centre.G) < 25, $"a lit white ball where the camera looks {centre}");
        // Five percent of the height below the middle, 48 pixels in a 960-pixel frame, is still
        // meant to be on the ball. Moving the ball or changing its size means choosing this offset
        // again.
        var rim = f[w / 2, h / 2 + (int)(h * 0.05f)];
        Check(rim.R < centre.R, $"the ball is lit from above: lower part {rim} darker than the middle {centre}");
        int left = 0, right = 0;
        // Looks at every second pixel both ways, so 500 hits stand for about 2000 green pixels. A
        // single green hit on the left fails the check, which catches a mirrored x axis.
        for (int y = 0; y < h; y += 2)
            for (int x = 0; x < w; x += 2)
            {
                var p = f[x, y];
                if (p.G > p.R + 80 && p.G > p.B + 80) { if (x < w / 2) left++; else right++; }
            }
        Check(right > 500 && left == 0, $"the box at +x shows on the right half only (right {right}, left {left})");
        // Holds a projected point, not a camera. Its y counts up from the bottom while the frame's
        // rows count down, hence h - 1 - y here and at the other probes.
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
        // Each camera draws just its own layer: the wall, pane and sprite stay on layer 0 for this
        // one, and the marker goes to layer 5 for the overlay.
        first.cullingMask = 1 << 0;
        var overlay = new GameObject("overlay cam").AddComponent<Camera>();
        overlay.depth = 5;
        // Clearing depth lets the marker at z 9 pass in front of the wall at z 5. Leaving colour
        // uncleared keeps the first camera's picture around it. The two checks after the shot
        // cover one half each.
        overlay.clearFlags = CameraClearFlags.Depth;
        overlay.cullingMask = 1 << 5;
        // Unlit materials reach the screen as their plain colour, so the checks can use tight
        // limits without any light in the scene.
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
        // Half of red over full blue gives about 127 in both channels. An opaque pane would give
        // blue near 0, and a missing one red near 0.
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
        // With fog from 5 to 20, the near cube's front face at 2.5 lies before the start and the
        // far cube's at 29.5 lies past the end, so one should show no fog and the other nothing
        // else.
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
        // Green tells the two apart: white has it at 255 and the magenta fog at 0.
        Check(pn.G > 240, $"a near object is clear of fog {pn}");
        Check(pf.R > 240 && pf.G < 15 && pf.B > 240, $"an object past the fog's end is the fog colour {pf}");
        loop.Shutdown();
    }

    // 1d. a second camera draws a spinning lit cube into a texture that a UI image shows: the image has that
    //     camera's clear colour, the cube shaded by the light, a marker at the camera's upper right shows at the
    //     image's upper right, the cube turns between frames, and the main camera leaves the preview's layer out
    {
        var loop = new GameLoop(new Scene(), new ManualClock());
        Material Unlit(Color c) { var m = new Material(c); m.shader = Shader.Find(Shader.UnlitName); return m; }
        const int PreviewLayer = 8;
        var mainCam = new GameObject("main cam") { tag = "MainCamera" }.AddComponent<Camera>();
        mainCam.clearFlags = CameraClearFlags.SolidColor;
        mainCam.backgroundColor = new Color(0.1f, 0.1f, 0.4f);
        // Everything except the preview layer. This camera stands where the cube and marker would
        // be in view, so they are kept out by the mask and not by distance.
        mainCam.cullingMask = ~(1 << PreviewLayer);
        mainCam.transform.position = new Vector3(100, 0, -8); // looks straight at the preview stage
        var sun = new GameObject("sun").AddComponent<Light>();
        sun.transform.rotation = Quaternion.Euler(35f, -40f, 0f);
        RenderSettings.ambientSkyColor = RenderSettings.ambientEquatorColor = RenderSettings.ambientGroundColor = new Color(0.25f, 0.25f, 0.25f);

        var rt = new RenderTexture(256, 256);
        var previewCam = new GameObject("preview cam").AddComponent<Camera>();
        previewCam.targetTexture = rt;
        previewCam.clearFlags = CameraClearFlags.SolidColor;
        previewCam.backgroundColor = new Color(0.2f, 0.8f, 0.3f);
        previewCam.cullingMask = 1 << PreviewLayer;
        previewCam.transform.position = new Vector3(100, 0, -4);
        var cube = Primitives.Create(PrimitiveType.Cube, "spinner", new Material(new Color(1f, 0.85f, 0.6f)));
        cube.layer = PreviewLayer;
        cube.transform.position = new Vector3(100, 0, 0);
        // The tilt brings the top face into view beside the side faces, which gives the light
        // several differently turned faces to shade.
        cube.transform.rotation = Quaternion.Euler(25f, 0f, 0f);
        cube.AddComponent<Spin>();
        var marker = Primitives.Create(PrimitiveType.Sphere, "marker", Unlit(new Color(1f, 0f, 0f)));
        marker.layer = PreviewLayer;
        // Off to one side and up, so that a picture flipped either way puts the marker in another
        // quarter of the image.
        marker.transform.position = new Vector3(101.3f, 1.3f, 0);
        marker.transform.localScale = Vector3.one * 0.35f;

        var canvas = new GameObject("ui").AddComponent<Canvas>();
        var pic = new GameObject("preview").AddComponent<RectTransform>();
        pic.SetParent(canvas.rectTransform, false);
        pic.Set(new Vector2(0.5f, 0f), new Vector2(0f, 120f), new Vector2(640f, 640f), new Vector2(0.5f, 0f));
        var img = pic.gameObject.AddComponent<Image>();
        img.sprite = rt.ToSprite("preview");

        var f1 = Shot(loop, "preview.png");
        // Turns a place in the image, with (0, 0) at its lower left and (1, 1) at its upper right,
        // into a frame pixel. It uses the rectangle in r, so the image must not move between
        // shots.
        var r = pic.worldRect; // screen pixels from the bottom left
        (byte R, byte G, byte B, byte A) At(CapturedFrame f, float u, float v) => f[(int)(r.x + u * r.width), f.Height - 1 - (int)(r.y + v * r.height)];
        var corner = At(f1, 0.04f, 0.04f);
        Check(corner.G > 180 && corner.R is > 30 and < 80 && corner.B is > 50 and < 100, $"the preview shows its own camera's clear colour {corner}");
        int cubePx = 0, markerTR = 0, markerElse = 0;
        // Red values are grouped in steps of 24, so 100 and 110 count as one shade (4) while 100
        // and 200 count as two (4 and 8). Small variations within a face then add few extra
        // shades.
        var shades = new HashSet<int>();
        for (float v = 0.02f; v < 1f; v += 0.02f)
            for (float u = 0.02f; u < 1f; u += 0.02f)
            {
                var p = At(f1, u, v);
                // The marker is unlit pure red. The cube's material keeps red above green above
                // blue even when shaded, so the second test finds its dark faces too.
                if (p.R > 200 && p.G < 40 && p.B < 40) { if (u > 0.5f && v > 0.5f) markerTR++; else markerElse++; }
                else if (p.R > p.G + 5 && p.G > p.B + 10 && p.R > 60) { cubePx++; shades.Add(p.R / 24); }
            }
        Check(cubePx > 100, $"the cube shows in the preview ({cubePx} samples)");
        Check(shades.Count >= 3, $"the cube is lit: its faces differ in shade ({shades.Count} shade levels)");
        Check(markerTR > 5 && markerElse == 0, $"the preview is upright, not mirrored: the marker at the camera's upper right shows at the image's upper right ({markerTR} there, {markerElse} elsewhere)");
        var screenMid = f1[f1.Width / 2, (int)(f1.Height * 0.2f)];
        Check(screenMid.B > 80 && screenMid.R < 40 && screenMid.G < 40, $"the main camera leaves the preview's layer out {screenMid}");
        // Ten more frames at the cube's 4 degrees each turn it by about 40 degrees, enough to move
        // edges and change shades across the sampled middle.
        var f2 = Shot(loop, "preview-later.png", frames: 10);
        int changed = 0;
        for (float v = 0.2f; v < 0.8f; v += 0.02f)
            for (float u = 0.2f; u < 0.8f; u += 0.02f)
            {
                var a = At(f1, u, v);
                var b = At(f2, u, v);
                // The summed channel difference must pass 30, so slight noise in a pixel does not
                // count as movement.
                if (Math.Abs(a.R - b.R) + Math.Abs(a.G - b.G) + Math.Abs(a.B - b.B) > 30) changed++;
            }
        Check(changed > 40, $"the cube turns between frames ({changed} samples changed)");
        // A see-through clear colour leaves the picture's background see-through: the screen shows through, the
        // cube does not (the store's icons rise out of the gift box this way).
        previewCam.backgroundColor = new Color(0.2f, 0.8f, 0.3f, 0f);
        var fClear = Shot(loop, "preview-see-through.png", frames: 2);
        var through = At(fClear, 0.04f, 0.04f);
        var cubeMid = At(fClear, 0.5f, 0.5f);
        // The main camera's background is about (26, 26, 102), so blue over 80 with little red and
        // green means it shows through the image.
        Check(through.B > 80 && through.G < 40 && through.R < 40, $"a see-through clear colour shows what lies under the picture {through}");
        Check(cubeMid.R > cubeMid.B + 10 && cubeMid.R > 60, $"the cube stays opaque over a see-through clear colour {cubeMid}");
        previewCam.backgroundColor = new Color(0.2f, 0.8f, 0.3f);
        // Frees the texture while its camera still targets it; the following frames must make it
        // again without any call from here.
        rt.Release();
        var f3 = Shot(loop, "preview-remade.png", frames: 2);
        var mid = At(f3, 0.5f, 0.5f);
        // The cube covers the middle of the image, so finding the clear colour there would mean
        // the new texture was cleared but not drawn into.
        Check(rt.IsCreated() && !(mid.G > 180 && mid.R < 80), $"a released texture is made again when its camera draws into it {mid}");
        int before = window.Renderer.RenderTargetCount;
        // The camera is switched off first so that it no longer draws into the texture about to be
        // destroyed. The count is taken before that and must fall by exactly one.
        previewCam.enabled = false;
        Object.Destroy(rt);
        Shot(loop, "preview-gone.png", frames: 2);
        Check(window.Renderer.RenderTargetCount == before - 1 && rt.nativeHandle is null, $"a destroyed render texture gives its GPU side back ({before} → {window.Renderer.RenderTargetCount})");
        loop.Shutdown();
    }

    // 1e. a camera in depth mode renders its depth: near things darker than far ones, at their distance over the
    //     far plane; with normals, a face turned to the camera points back at it; destroying the camera frees it
    {
        var loop = new GameLoop(new Scene(), new ManualClock());
        Material Unlit(Color c) { var m = new Material(c); m.shader = Shader.Find(Shader.UnlitName); return m; }
        var cam = new GameObject("cam") { tag = "MainCamera" }.AddComponent<Camera>();
        cam.clearFlags = CameraClearFlags.SolidColor;
        cam.backgroundColor = Color.black;
        // Depth is stored as distance divided by this value, so the expected numbers below all use
        // 20: 3.5 / 20 = 0.175 and 10.5 / 20 = 0.525.
        cam.farClipPlane = 20f;
        cam.depthTextureMode = DepthTextureMode.Depth;
        var near = Primitives.Create(PrimitiveType.Cube, "near", Unlit(Color.white));
        near.transform.position = new Vector3(-0.8f, 1.2f, 4f); // front face at 3.5
        var far = Primitives.Create(PrimitiveType.Cube, "far", Unlit(Color.white));
        far.transform.position = new Vector3(2.5f, 3f, 12f);   // front face at 10.5
        far.transform.localScale = Vector3.one * 3f;
        var canvas = new GameObject("ui").AddComponent<Canvas>();
        var pic = new GameObject("depth view").AddComponent<RectTransform>();
        pic.SetParent(canvas.rectTransform, false);
        pic.Set(Vector2.zero, new Vector2(20f, 20f), new Vector2(540f, 960f), Vector2.zero);
        pic.gameObject.AddComponent<Image>().sprite = cam.depthTexture!.ToSprite("depth");

        var shot = Shot(loop, "depth.png");
        var tex = cam.depthTexture!;
        // Four floats per pixel, row after row from the top. Depth reads whatever array px holds
        // at the time, so px must be refreshed after a shot before Depth is asked again.
        var px = window.Renderer.ReadPixels(tex);
        // Projects a world point to the screen, scales it to the texture and returns one channel
        // there. The clamps keep a point at or past the edge inside the array. The size comes from
        // tex even after px is read from another texture, so both must be equally large.
        float Depth(Vector3 world, int channel = 0)
        {
            var sp = cam.WorldToScreenPoint(world);
            int x = Math.Clamp((int)(sp.x / Screen.width * tex.width), 0, tex.width - 1);
            int y = Math.Clamp(tex.height - 1 - (int)(sp.y / Screen.height * tex.height), 0, tex.height - 1);
            return px[(y * tex.width + x) * 4 + channel];
        }
        // The cubes are probed at their centres on screen, but what is stored is the front face,
        // half a cube nearer. The third point has nothing along its line of sight.
        float dn = Depth(near.transform.position), df = Depth(far.transform.position), dsky = Depth(new Vector3(-3f, -4f, 10f));
        var sp0 = cam.WorldToScreenPoint(near.transform.position);
        var seen = shot[(int)sp0.x, shot.Height - 1 - (int)sp0.y];
        Check(seen.R > 240 && seen.G > 240 && seen.B > 240, $"the camera's own picture keeps its colours beside the depth pass {seen}");
        Check(tex.width == cam.pixelWidth && tex.height == cam.pixelHeight, $"the depth texture is the camera's size ({tex.width}x{tex.height})");
        Check(MathF.Abs(dn - 3.5f / 20f) < 0.01f, $"the near cube's depth is its distance over the far plane ({dn:F3}, expected {3.5f / 20f:F3})");
        Check(MathF.Abs(df - 10.5f / 20f) < 0.01f, $"the far cube's depth is its distance over the far plane ({df:F3}, expected {10.5f / 20f:F3})");
        Check(dsky > 0.99f, $"empty space is at the far plane ({dsky:F3})");
        // the UI image shows the depth texture: near darker than far
        var r = pic.worldRect;
        (byte R, byte G, byte B, byte A) OnImage(Vector3 world)
        {
            var vp = cam.WorldToViewportPoint(world);
            return shot[(int)(r.x + vp.x * r.width), shot.Height - 1 - (int)(r.y + vp.y * r.height)];
        }
        var sn = OnImage(near.transform.position);
        var sf = OnImage(far.transform.position);
        // Red and blue must be nearly equal because the image shows depth as grey; 40 levels
        // between the cubes leaves a clear margin.
        Check(sn.R + 40 < sf.R && Math.Abs(sn.R - sn.B) < 8, $"shown in the UI, the near cube is darker than the far one ({sn} vs {sf})");

        cam.depthTextureMode = DepthTextureMode.DepthNormals;
        Shot(loop, "depth-normals.png", frames: 2);
        var nt = cam.depthTexture!;
        px = window.Renderer.ReadPixels(nt);
        var facing = new Vector3(Depth(near.transform.position, 0), Depth(near.transform.position, 1), Depth(near.transform.position, 2));
        float na = Depth(near.transform.position, 3);
        // Normals are stored moved from -1..1 into 0..1, so a face looking back along the view,
        // (0, 0, -1), reads as (0.5, 0.5, 0).
        Check(MathF.Abs(facing.x - 0.5f) < 0.03f && MathF.Abs(facing.y - 0.5f) < 0.03f && facing.z < 0.03f, $"with normals, the face turned to the camera points back at it ({facing.x:F2}, {facing.y:F2}, {facing.z:F2})");
        Check(MathF.Abs(na - 3.5f / 20f) < 0.01f, $"with normals, alpha keeps the linear depth ({na:F3})");

        // with the image gone nobody looks at the texture: its pass is skipped, until a read asks for it again
        pic.gameObject.SetActive(false);
        // Shortened so that the five frames that follow outlast the time a depth texture is kept
        // up without anyone looking at it.
        window.Renderer.DepthKeepFrames = 2;
        Shot(loop, "depth-unseen.png", frames: 5);
        Check(window.Renderer.LastDepthPassesSkipped == 1, $"a depth texture nothing looks at is not drawn every frame ({window.Renderer.LastDepthPassesSkipped} passes skipped)");
        near.transform.position += new Vector3(0f, 0f, 2f);
        // The result is dropped on purpose: the read itself marks the texture as wanted, and the
        // next frames then draw it with the cube's new position.
        window.Renderer.ReadPixels(nt);
        Shot(loop, "depth-wanted.png", frames: 2);
        px = window.Renderer.ReadPixels(nt);
        na = Depth(near.transform.position, 3);
        // The cube moved 2 away, so its face is at 5.5 and the depth should be 5.5 / 20 = 0.275.
        // The old 0.175 would mean the texture was stale.
        Check(window.Renderer.LastDepthPassesSkipped == 0 && MathF.Abs(na - 5.5f / 20f) < 0.01f, $"read again, it follows the scene ({na:F3}, expected {5.5f / 20f:F3})");
        // The renderer belongs to the shared window, so the short limit must not carry over into
        // later blocks.
        window.Renderer.DepthKeepFrames = 30;

        int before = window.Renderer.RenderTargetCount;
        Object.Destroy(cam.gameObject);
        Shot(loop, "depth-gone.png", frames: 2);
        Check(window.Renderer.RenderTargetCount == before - 1, $"a destroyed camera gives its depth texture back ({before} → {window.Renderer.RenderTargetCount})");
        loop.Shutdown();
    }

    // 2. a blend shape changes the drawn shape (and the upload follows the weight)
    {
        var loop = new GameLoop(new Scene(), new ManualClock());
        new GameObject("cam").AddComponent<Camera>().clearFlags = CameraClearFlags.SolidColor;
        var mesh = MeshShapes.Sphere(1f, 24, 16);
        // The offsets are 0.6 of each vertex position, so full weight grows the radius from 1 to
        // 1.6.
        mesh.AddBlendShapeFrame("grow", 100f, mesh.vertices.Select(p => p * 0.6f).ToArray(), null);
        var go = new GameObject("blob");
        go.transform.position = new Vector3(0, 0, 6);
        var smr = go.AddComponent<SkinnedMeshRenderer>();
        smr.sharedMesh = mesh;
        var mat = new Material(new Color(1f, 0.3f, 0.5f));
        mat.shader = Shader.Find(Shader.UnlitName);
        smr.sharedMaterial = mat;
        // At x = 1.3 the probe lies between the two radii: background at weight 0, blob at weight
        // 100.
        var probe = Camera.main!.WorldToScreenPoint(new Vector3(1.3f, 0, 6));
        int px = (int)probe.x, py = window.Renderer is null ? 0 : Screen.height - 1 - (int)probe.y;
        var before = Shot(loop, "blend-0.png")[px, py];
        // Read after the first picture, so the initial upload is not counted. The three frames of
        // the second shot must then add just one rewrite, not one per frame.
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
        // One step is played before each frame. The pointer moves a frame ahead of the press so
        // the position has settled, and the empty steps give a held or released key an extra frame
        // in which a wrongly repeated edge would show up.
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
        // raylib counts y from the top, so its 200 becomes H - 200, for example 760 in a 960-pixel
        // window. The button stays down for several frames, yet only the first may log a press.
        Check(rec.Log.Count(l => l.StartsWith("down")) == 1 && rec.Log.Contains($"down 100,{H - 200}"), $"a press arrives once at (100, {H - 200}) from the bottom: {string.Join("; ", rec.Log)}");
        Check(rec.Log.Contains($"up 300,{H - 250}"), "the release arrives where the drag ended");
        Check(rec.Log.Count(l => l == "space") == 1, "a key press arrives once");

        Screen.SetResolution(600, 720);
        // The size is checked only after a whole frame, which gives the window the chance to carry
        // out the request.
        window.Frame(loop);
        Check(Screen.width == 600 && Screen.height == 720, $"a size request resizes the window ({Screen.width}x{Screen.height})");
        var file = Path.Combine(outDir, "screen-capture.png");
        // Removes the picture of an earlier run, which would otherwise satisfy the check below.
        // Deleting a file that is not there does nothing.
        File.Delete(file);
        ScreenCapture.CaptureScreenshot(file);
        window.Frame(loop);
        Check(File.Exists(file) && new FileInfo(file).Length > 1000, "ScreenCapture.CaptureScreenshot writes a PNG");
        // Back to the usual size, so the demo picture does not come out at 600x720.
        Screen.SetResolution(540, 960);
        window.Frame(loop);
        loop.Shutdown();
    }

    // 4. playing sound with or without a device does no harm
    {
        var beep = new float[4410];
        // The second sine is an envelope that starts at zero, peaks mid-way and falls back to
        // almost zero, so the tone begins and ends without a click. The loudest sample stays
        // within 0.5.
        for (int i = 0; i < beep.Length; i++) beep[i] = MathF.Sin(i * 0.06f) * MathF.Sin(MathF.PI * i / beep.Length) * 0.5f;
        Audio.Mixer.AddEffect(new AudioClip("check-beep", beep, AudioMixer.OutputRate));
        Audio.Play("check-beep");
        // Compares the two flags instead of asking for a device, so a machine without sound passes
        // as long as both say so.
        Check(Audio.deviceReady == window.Sound.DeviceReady, $"the mix is pulled exactly when a sound device opened ({window.Sound.DeviceReady})");
    }

    // 5. the demo scene, kept as the artefact to look at
    {
        var loop = new GameLoop(new Scene(), new ManualClock());
        DemoScene.Build();
        // Forty frames are two thirds of a second, by which time the burst has spread but must
        // still have live particles.
        Shot(loop, "demo.png", frames: 40);
        var fx = Object.FindObjectOfType<ParticleSystem>()!;
        Check(fx.particleCount > 0, $"the confetti burst is alive ({fx.particleCount} particles)");
        loop.Shutdown();
    }
}

// Read after the window's block has ended, so errors logged while it closed count as well.
var errors = RaylibLog.Errors.ToList();
Check(errors.Count == 0, $"raylib logged no errors{(errors.Count > 0 ? ": " + string.Join(" | ", errors) : "")}");
Console.WriteLine(failures.Count == 0 ? $"render check passed; screenshots in {outDir}" : $"render check FAILED ({failures.Count}); screenshots in {outDir}");
return failures.Count == 0 ? 0 : 1;

/// <summary>Plays raylib automation events: input as if it came from the window system.</summary>
static class Automation
{
    /// <summary>
    /// These must equal raylib's own automation event numbers. The gaps belong to event types that
    /// are not played here.
    /// </summary>
    public const uint KeyUp = 1, KeyDown = 2, MouseUp = 5, MouseDown = 6, MouseMove = 7;

    /// <summary>
    /// What p0 and p1 mean depends on the type: x and y for a move, the button for a mouse event,
    /// the key code for a key event. The method is unsafe because Params is a fixed buffer inside
    /// the struct.
    /// </summary>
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
    /// <summary>
    /// Entries are in the order the edges arrived, and the input block compares them as exact text,
    /// so a change of format here must be made there too.
    /// </summary>
    public List<string> Log { get; } = new();
    protected override void Update()
    {
        // Rounded to whole pixels when logged, so the text matches the integer positions the
        // script plays.
        var p = Input.mousePosition;
        if (Input.GetMouseButtonDown(0)) Log.Add($"down {p.x:0},{p.y:0}");
        if (Input.GetMouseButtonUp(0)) Log.Add($"up {p.x:0},{p.y:0}");
        if (Input.GetKeyDown(KeyCode.Space)) Log.Add("space");
    }
}

/// <summary>Turns its object about the vertical axis.</summary>
sealed class Spin : MonoBehaviour
{
    /// <summary>
    /// That is 4 degrees per 1/60 s frame. Turning about the world's axis keeps the cube's forward
    /// tilt; about its own tilted axis the top face would hold still while it spun.
    /// </summary>
    protected override void Update() => transform.Rotate(0f, 240f * Time.deltaTime, 0f, Space.World);
}
