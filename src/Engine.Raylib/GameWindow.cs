using Raylib_cs;
using RColor = Raylib_cs.Color;

namespace Engine.Raylib;

/// <summary>How the window opens.</summary>
public sealed record WindowOptions
{
    public int Width { get; init; } = Screen.DefaultWidth;
    public int Height { get; init; } = Screen.DefaultHeight;
    public string Title { get; init; } = "Balloon Relay";
    public bool Resizable { get; init; } = true;
    public bool VSync { get; init; } = true;
    /// <summary>4× multisampling; null follows the quality level (on at High, but off under software GL).</summary>
    public bool? Msaa { get; init; }
    /// <summary>Frame cap; 0 runs as fast as it can (benchmarks).</summary>
    public int TargetFps { get; init; } = 60;
    /// <summary>Opens the sound device (effects are silent without one either way).</summary>
    public bool Audio { get; init; } = true;
    public bool Hidden { get; init; }
    /// <summary>The smallest size the window can be dragged to.</summary>
    public int MinWidth { get; init; } = 180;
    public int MinHeight { get; init; } = 320;
}

/// <summary>A picture of a drawn frame: RGBA bytes, top row first.</summary>
public sealed class CapturedFrame(int width, int height, byte[] rgba)
{
    public int Width { get; } = width;
    public int Height { get; } = height;
    public byte[] Rgba { get; } = rgba;

    /// <summary>The pixel at (x, y) counted from the top left.</summary>
    public (byte R, byte G, byte B, byte A) this[int x, int y]
    {
        get
        {
            int i = (Math.Clamp(y, 0, Height - 1) * Width + Math.Clamp(x, 0, Width - 1)) * 4;
            return (Rgba[i], Rgba[i + 1], Rgba[i + 2], Rgba[i + 3]);
        }
    }
}

/// <summary>
/// The desktop window: opens it, then each frame reads the window's size, focus and input, runs one frame of the
/// <see cref="GameLoop"/> on real time, draws the scene's cameras and the overlay passes, and carries out screenshot
/// requests. Closing the window (or <see cref="RequestClose"/>) ends <see cref="Run"/> cleanly.
/// </summary>
public sealed class GameWindow : IDisposable
{
    private readonly List<IOverlayPass> overlays = new();
    private readonly Queue<(string? Path, Action<CapturedFrame>? Done)> captures = new();
    private bool focused = true, closeRequested, disposed;
    private int reportedWidth, reportedHeight, framesSinceResize = -1;

    public SceneRenderer Renderer { get; }
    /// <summary>The UI pass: every canvas, drawn over the 3D picture.</summary>
    public UiRenderer Ui { get; }
    public RaylibInput Input { get; } = new();
    public AudioDevice Sound { get; }
    public WindowOptions Options { get; }

    /// <summary>The GL renderer's name, and whether it is a software rasteriser.</summary>
    public string RendererName { get; } = "";
    public bool SoftwareGL { get; }

    /// <summary>Whether edges are multisampled (asked for by the options or the quality level; off under software GL unless asked for).</summary>
    public bool Multisampling { get; }

    /// <summary>The size of what is drawn, in pixels (the window's size times its display scale).</summary>
    public int FramebufferWidth => RL.GetRenderWidth();
    public int FramebufferHeight => RL.GetRenderHeight();

    /// <summary>Passes drawn after the 3D picture, in ascending order.</summary>
    public IList<IOverlayPass> Overlays => overlays;

    /// <summary>Opens the window. Throws <see cref="InvalidOperationException"/> with the reason when no display is available.</summary>
    public GameWindow(WindowOptions? options = null) : this(options, bindHere: true) { }

    // Set when the window was opened on a thread of its own (see WindowOpening): that thread closes it again.
    private WindowOpening? openedBy;

    internal GameWindow(WindowOptions? options, bool bindHere)
    {
        Options = options ?? new WindowOptions();
        if (DisplayCheck.Problem() is string why) throw new InvalidOperationException(why);
        RaylibLog.Install();
        var flags = (ConfigFlags)0;
        if (Options.Resizable) flags |= ConfigFlags.ResizableWindow;
        if (Options.VSync) flags |= ConfigFlags.VSyncHint;
        bool msaa = Options.Msaa ?? QualitySettings.antiAliasing >= 4;
        if (msaa) flags |= ConfigFlags.Msaa4xHint;
        if (Options.Hidden) flags |= ConfigFlags.HiddenWindow;
        RL.SetConfigFlags(flags);
        RL.InitWindow(Options.Width, Options.Height, Options.Title);
        if (!RL.IsWindowReady()) throw new InvalidOperationException("the window did not open (see the raylib log above)");
        RL.SetExitKey(KeyboardKey.Null);
        RendererName = GlNative.RendererName();
        SoftwareGL = RendererName.Contains("llvmpipe", StringComparison.OrdinalIgnoreCase)
            || RendererName.Contains("softpipe", StringComparison.OrdinalIgnoreCase)
            || RendererName.Contains("SwiftShader", StringComparison.OrdinalIgnoreCase)
            || RendererName.Contains("Software Rasterizer", StringComparison.OrdinalIgnoreCase);
        Multisampling = msaa;
        if (msaa && Options.Msaa is null && SoftwareGL)
        {
            // multisampling costs a software rasteriser a third of its frame rate or more
            GlNative.SetMultisample(false);
            Multisampling = false;
            Log.Info($"Software GL ({RendererName}): multisampling off to keep the frame rate");
        }
        RL.SetTargetFPS(Options.TargetFps);
        RL.SetWindowMinSize(Options.MinWidth, Options.MinHeight);
        Renderer = new SceneRenderer();
        Ui = new UiRenderer(Renderer.Textures);
        overlays.Add(Ui);
        Sound = new AudioDevice(Options.Audio);
        ScreenCapture.HasBackend = true;
        if (bindHere) BindToThisThread();
    }

    // The screen, its size and the text metrics are the game thread's own; the thread that draws sets them.
    internal void BindToThisThread(WindowOpening? opening = null)
    {
        openedBy = opening;
        Screen.HasWindow = true;
        Ui.UseMetricsOnThisThread();
        ReportScreen();
    }

    /// <summary>Asks the window to close at the end of this frame.</summary>
    public void RequestClose() => closeRequested = true;

    /// <summary>Whether the window was asked to close (its close button, <see cref="RequestClose"/> or <see cref="Application.Quit"/>).</summary>
    public bool ShouldClose => closeRequested || Application.isQuitting || RL.WindowShouldClose();

    private WindowPlacement windowed;

    /// <summary>The display the window is on, in desktop pixels.</summary>
    public PixelRect Display
    {
        get
        {
            int m = RL.GetCurrentMonitor();
            var p = RL.GetMonitorPosition(m);
            int w = RL.GetMonitorWidth(m), h = RL.GetMonitorHeight(m);
            // some systems report nothing for a display without a mode; the window's own size is a floor
            return new PixelRect((int)p.X, (int)p.Y, Math.Max(w, Options.MinWidth), Math.Max(h, Options.MinHeight));
        }
    }

    /// <summary>
    /// Where the window is now, to remember for the next run: its windowed position and size (also while it fills
    /// the display, the place it goes back to) and whether it is full screen.
    /// </summary>
    public WindowPlacement Placement => windowed with { FullScreen = IsFullScreen };

    private static bool IsFullScreen => RL.IsWindowState(ConfigFlags.BorderlessWindowMode);

    /// <summary>Shows a window opened hidden (placed first, so it never shows at the wrong size).</summary>
    public void Show()
    {
        if (RL.IsWindowState(ConfigFlags.HiddenWindow)) RL.ClearWindowState(ConfigFlags.HiddenWindow);
    }

    /// <summary>Moves the window to a remembered placement, fitted to the display it opens on.</summary>
    public void ApplyPlacement(WindowPlacement saved)
    {
        var fitted = saved.FitTo(Display, Options.MinWidth, Options.MinHeight);
        if (fitted != saved) Log.Info($"The remembered window ({saved.Width}x{saved.Height} at {saved.X},{saved.Y}) is fitted to this display: {fitted.Width}x{fitted.Height} at {fitted.X},{fitted.Y}");
        RL.SetWindowSize(fitted.Width, fitted.Height);
        RL.SetWindowPosition(fitted.X, fitted.Y);
        windowed = fitted with { FullScreen = false };
        if (fitted.FullScreen != IsFullScreen) SetFullScreen(fitted.FullScreen);
        ReportScreen();
    }

    private void SetFullScreen(bool on)
    {
        if (on == IsFullScreen) return;
        if (on) RememberWindowed();
        RL.ToggleBorderlessWindowed();
        if (!on)
        {
            RL.SetWindowSize(windowed.Width, windowed.Height);
            RL.SetWindowPosition(windowed.X, windowed.Y);
        }
        Screen.ReportFullScreen(IsFullScreen);
    }

    private void RememberWindowed()
    {
        if (IsFullScreen || RL.IsWindowMinimized()) return;
        var p = RL.GetWindowPosition();
        windowed = new WindowPlacement((int)p.X, (int)p.Y, RL.GetScreenWidth(), RL.GetScreenHeight());
    }

    /// <summary>Writes the next drawn frame to <paramref name="pngPath"/> (when given) and hands its pixels to <paramref name="done"/>.</summary>
    public void CaptureNextFrame(string? pngPath, Action<CapturedFrame>? done = null) => captures.Enqueue((pngPath, done));

    /// <summary>Runs frames until the window closes.</summary>
    public void Run(GameLoop loop)
    {
        while (!ShouldClose) Frame(loop);
    }

    /// <summary>One frame: input, the game loop, drawing. Returns false once the window should close.</summary>
    public bool Frame(GameLoop loop)
    {
        ReportScreen();
        bool nowFocused = RL.IsWindowFocused();
        if (nowFocused != focused)
        {
            focused = nowFocused;
            Audio.suspended = !nowFocused;
            loop.SetFocus(nowFocused);
        }
        if (Engine.Input.Source != Input) Engine.Input.Source = Input;
        loop.Frame();
        Draw(loop.Scene);
        return !ShouldClose;
    }

    /// <summary>Draws the scene as it is, without running a frame of the loop (tools and checks).</summary>
    public void Draw(Scene scene)
    {
        RL.BeginDrawing();
        // what the UI will paint over is left out of the 3D picture
        if (overlays.Contains(Ui)) Ui.CollectCover(Renderer.ScreenCover);
        Renderer.Draw(scene.GetSystem<RenderWorld>());
        int w = RL.GetScreenWidth(), h = RL.GetScreenHeight();
        if (overlays.Count > 1) overlays.Sort((a, b) => a.Order.CompareTo(b.Order));
        foreach (var pass in overlays)
        {
            try { pass.Draw(w, h); }
            catch (Exception e) { Log.Error($"Overlay {pass.GetType().Name} failed: {e}"); }
        }
        TakeCaptures();
        RL.EndDrawing();
    }

    /// <summary>
    /// A frame with nothing in it: clear and swap. Benchmarks measure the game's frames against it, in the same
    /// window, so that a figure means the same on a busy machine as on an idle one.
    /// </summary>
    public void DrawEmpty()
    {
        RL.BeginDrawing();
        RL.ClearBackground(new RColor(30, 30, 36, 255));
        RL.EndDrawing();
    }

    /// <summary>
    /// Applies a window size asked for with <see cref="Screen.SetResolution"/> and reports the window's size to
    /// <see cref="Screen"/>. <see cref="Frame"/> does this itself; tools that run their own loop call it before drawing.
    /// </summary>
    public void SyncScreen() => ReportScreen();

    private void ReportScreen()
    {
        if (Screen.RequestedSize is { } want)
        {
            Screen.RequestedSize = null;
            RL.SetWindowSize(want.Width, want.Height);
        }
        if (Screen.RequestedFullScreen is { } full)
        {
            Screen.RequestedFullScreen = null;
            SetFullScreen(full);
        }
        RememberWindowed();
        Screen.ReportFullScreen(IsFullScreen);
        var scale = RL.GetWindowScaleDPI();
        int w = RL.GetScreenWidth(), h = RL.GetScreenHeight();
        if (w != reportedWidth || h != reportedHeight)
        {
            if (reportedWidth > 0) framesSinceResize = 0;
            reportedWidth = w;
            reportedHeight = h;
        }
        // A size's buffers and text atlases go once the window has settled at a new one; the C heap then hands the
        // pages back, or a big window's worth of them would stay with the process after it is made small again.
        if (framesSinceResize >= 0 && ++framesSinceResize == 90)
        {
            NativeHeap.Trim();
            framesSinceResize = -1;
        }
        Screen.Report(w, h, 96f * MathF.Max(1f, scale.X));
    }

    private unsafe void TakeCaptures()
    {
        while (ScreenCapture.TryTakeRequest(out var path)) captures.Enqueue((path, null));
        if (captures.Count == 0) return;
        Rlgl.DrawRenderBatchActive(); // the last 2D draws are still batched
        var img = RL.LoadImageFromScreen();
        try
        {
            RL.ImageFormat(ref img, PixelFormat.UncompressedR8G8B8A8);
            var bytes = new byte[img.Width * img.Height * 4];
            new ReadOnlySpan<byte>(img.Data, bytes.Length).CopyTo(bytes);
            var frame = new CapturedFrame(img.Width, img.Height, bytes);
            while (captures.Count > 0)
            {
                var (path, done) = captures.Dequeue();
                if (path is not null)
                {
                    var full = Path.GetFullPath(path);
                    Directory.CreateDirectory(Path.GetDirectoryName(full)!);
                    if (!RL.ExportImage(img, full)) Log.Error($"Could not write the screenshot '{full}'");
                }
                done?.Invoke(frame);
            }
        }
        finally
        {
            RL.UnloadImage(img);
        }
    }

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        ScreenCapture.HasBackend = false;
        Screen.HasWindow = false;
        if (ReferenceEquals(Engine.Input.Source, Input)) Engine.Input.Source = null;
        Ui.DropMetricsOnThisThread();
        if (openedBy is not null) openedBy.CloseOnItsThread();
        else CloseNative();
    }

    internal void CloseNative()
    {
        Ui.Dispose();
        Renderer.Dispose();
        Sound.Dispose();
        RL.CloseWindow();
    }
}
