using Engine;
using Engine.Raylib;

namespace UiShowcase;

/// <summary>
/// The UI showcase: a window with every control (drag, click and type to try them), screenshots of it at any
/// window size, or a headless click-through check.
/// </summary>
public static class Program
{
    private const string Usage = "usage: UiShowcase [--size WxH] [--shot out.png]   |   UiShowcase --check";

    public static int Main(string[] args)
    {
        if (args.Length == 1 && args[0] == "--check") return Check.Run(Console.Out);
        int w = 540, h = 960;
        string? shot = null;
        for (int i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--size" when i + 1 < args.Length:
                    var parts = args[++i].Split('x');
                    if (parts.Length != 2 || !int.TryParse(parts[0], out w) || !int.TryParse(parts[1], out h) || w <= 0 || h <= 0)
                    {
                        Console.Error.WriteLine($"bad --size '{args[i]}': expected WIDTHxHEIGHT, e.g. 540x960");
                        return 2;
                    }
                    break;
                case "--shot" when i + 1 < args.Length: shot = args[++i]; break;
                default: Console.Error.WriteLine($"unknown argument '{args[i]}'\n{Usage}"); return 2;
            }
        }
        GameWindow window;
        try { window = new GameWindow(new WindowOptions { Width = w, Height = h, Title = "UI showcase", Audio = false }); }
        catch (InvalidOperationException e) { Console.Error.WriteLine($"Cannot open a window: {e.Message}"); return 2; }
        using (window)
        {
            var scene = new Scene();
            var loop = new GameLoop(scene);
            var s = Showcase.Build();
            s.Animate();
            if (shot is null)
            {
                window.Run(loop);
                return 0;
            }
            // Let the animations move a little, then show a focused field with a caret and take the picture.
            for (int i = 0; i < 30 && !window.ShouldClose; i++) window.Frame(loop);
            s.field.ActivateInputField();
            Engine.UI.EventSystem.Type("2048");
            window.CaptureNextFrame(shot);
            window.Frame(loop);
            Console.WriteLine($"wrote {Path.GetFullPath(shot)}");
            return 0;
        }
    }
}
