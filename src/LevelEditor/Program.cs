/*
 * Runs the level editor from the command line. Main turns the arguments into locals, checks the
 * level folder and the display, then opens the window and an EditorHost on that folder. From there
 * it either loops frame by frame until the host confirms quitting, or hands over to Shot, which
 * drives the same UI by script and writes pictures. The frame loops pair window.Frame with
 * host.AfterFrame and read host.CurrentLoop afresh each time, so the host decides what the next
 * frame runs. Exit code 0 is a normal end, 1 a play-test that did not start, 2 bad arguments or a
 * failed start.
 */
using System.Globalization;
using Engine.Raylib;
using LevelEditor;
using StudioVantor.LevelEditor.GridSystem;
using VantorGames.Content;

namespace LevelEditorApp;

/// <summary>
/// The level editor: lays out a level on the grid and saves it as a level file the game loads.
///   dotnet run --project src/LevelEditor -- [--levels-dir DIR] [--open ID] [--size WxH] [--shot FILE [--select object|platform] [--play]]
/// </summary>
public static class Program
{
    // The panels need a landscape window of about this size to stay readable.
    private const int MinWidth = 800, MinHeight = 450;
    private const string Usage = "usage: LevelEditor [--levels-dir DIR] [--open ID] [--size WxH] [--shot FILE [--select object|platform] [--play]]";

    public static int Main(string[] args)
    {
        string? dir = null, shot = null, select = null;
        bool play = false;
        int? open = null;
        int w = 1280, h = 720;
        for (int i = 0; i < args.Length; i++)
        {
            // Advances the loop's own index, so a value is not parsed again as an option: with
            // "--open 7", i goes from 0 to 1 here and the loop moves on to 2. At the end of the
            // list it returns null, which each caller turns into its error. A following option is
            // taken as the value too.
            string? Next() => i + 1 < args.Length ? args[++i] : null;
            switch (args[i])
            {
                case "--levels-dir":
                    dir = Next();
                    if (dir is null) return Fail("--levels-dir needs a folder");
                    break;
                case "--open":
                    // NumberStyles.None accepts digits only, so "-1", "+3" and " 3" fail, as does
                    // a missing value, because TryParse returns false for null.
                    if (!int.TryParse(Next(), NumberStyles.None, CultureInfo.InvariantCulture, out int id) || id < 1) return Fail("--open needs a level number from 1 up");
                    open = id;
                    break;
                case "--size":
                    var parts = (Next() ?? "").Split('x');
                    // The split is on a lowercase x: "1280x720" gives two parts, "1280X720" one
                    // and is refused. TryParse overwrites the default w and h, which is harmless
                    // because a failure ends the program.
                    if (parts.Length != 2 || !int.TryParse(parts[0], out w) || !int.TryParse(parts[1], out h) || w < MinWidth || h < MinHeight)
                        return Fail($"--size needs WIDTHxHEIGHT, at least {MinWidth}x{MinHeight}, e.g. 1280x720");
                    break;
                case "--shot":
                    shot = Next();
                    if (shot is null) return Fail("--shot needs a file name");
                    break;
                case "--play":
                    play = true;
                    break;
                case "--select":
                    select = Next();
                    if (select is not ("object" or "platform")) return Fail("--select takes object or platform");
                    break;
                default:
                    return Fail($"unknown argument '{args[i]}'");
            }
        }

        dir ??= EditorFolders.DefaultLevelsFolder();
        if (dir is null) return Fail("no assets/levels folder found above the working folder; name one with --levels-dir");
        if (!Directory.Exists(dir)) return Fail($"the level folder {dir} does not exist");

        if (DisplayCheck.Problem() is string why)
        {
            Console.Error.WriteLine($"The level editor cannot start: {why}.");
            return 2;
        }
        GameWindow window;
        try
        {
            window = new GameWindow(new WindowOptions { Width = w, Height = h, Title = "Balloon Relay level editor", Audio = shot is null, MinWidth = MinWidth, MinHeight = MinHeight });
        }
        catch (InvalidOperationException e)
        {
            Console.Error.WriteLine($"The level editor cannot start: {e.Message}.");
            return 2;
        }
        using (window)
        {
            // Declared inside the window's using block, so the host is disposed before the window,
            // also when Shot returns early.
            using var host = new EditorHost(dir);
            Console.WriteLine($"Level files: {Path.GetFullPath(dir)}");
            var ui = host.Editor.UI;
            if (open is { } openId)
            {
                // Load takes no argument, so the number goes in through the id field first. A
                // failed load is only reported; the editor still opens.
                ui.levelIdInput!.text = openId.ToString(CultureInfo.InvariantCulture);
                if (!ui.Load()) Console.Error.WriteLine(host.Editor.Dialog.Message);
            }
            if (shot is not null) return Shot(window, host, shot, select ?? (open is null ? "platform" : "object"), play);
            while (!host.QuitConfirmed)
            {
                bool open2 = window.Frame(host.CurrentLoop);
                // A quit button of the game is the host's to answer (it leaves a play-test), not the window's close.
                bool quitButton = Application.isQuitting;
                host.AfterFrame();
                // Closing the window only asks the host; the loop runs on until QuitConfirmed is
                // set.
                if (!open2 && !quitButton) host.RequestQuit();
            }
        }
        return 0;
    }

    private static int Fail(string message)
    {
        Console.Error.WriteLine($"level editor: {message}\n{Usage}");
        return 2;
    }

    /// <summary>A picture of the editor with something selected and the grid drawn (for looking at the layout).</summary>
    private static int Shot(GameWindow window, EditorHost host, string file, string select, bool play)
    {
        var ui = host.Editor.UI;
        if (ui.isPlatformsEmpty)
        {
            ui.OnClick_AddPlatform();
            ui.OnClick_AddPlatform();
            ui.OnClick_LevelEnd();
        }
        for (int i = 0; i < 12; i++) { window.Frame(host.CurrentLoop); host.AfterFrame(); }
        var cam = host.Editor.Camera;
        bool OnScreen(Vector3 p)
        {
            // Viewport coordinates run from 0 to 1, so this keeps the middle half across and the
            // middle 60% up; z above 0 drops points behind the camera.
            var v = cam.WorldToViewportPoint(p);
            return v.z > 0f && v.x > 0.25f && v.x < 0.75f && v.y > 0.2f && v.y < 0.8f;
        }
        // Only the first on-screen object is tried. If there is none, or it holds no GridObject,
        // the else branch selects the first platform even though "object" was asked for.
        if (select == "object" && ui.PlacedObjects().FirstOrDefault(c => OnScreen(c.transform.position))?.GetComponentInChildren<GridObject>() is { } g)
        {
            GridMoveController.SelectObjectAndPiece(g, g.MyPieces.FirstOrDefault());
            ui.OnObjectSelected(g);
        }
        else if (ui.SortedPlatforms().FirstOrDefault() is { } p)
        {
            GridMoveController.ResetInput();
            GridMoveController.SelectedLevelEditorPlatform = p;
            ui.OnPlatformSelected(p);
        }
        void Run(int frames)
        {
            for (int i = 0; i < frames; i++) { window.Frame(host.CurrentLoop); host.AfterFrame(); }
        }
        void Picture(string path)
        {
            // The capture must be requested before the frame it records.
            window.CaptureNextFrame(path);
            window.Frame(host.CurrentLoop);
            Console.WriteLine($"wrote {Path.GetFullPath(path)}");
        }
        Run(6);
        Picture(file);
        if (!play) return 0;
        // The play-test in the same window, and the editor again afterwards.
        string stem = Path.Combine(Path.GetDirectoryName(Path.GetFullPath(file))!, Path.GetFileNameWithoutExtension(file));
        ui.OnClick_PlayTest();
        Run(1);
        // The first picture is already on disk when this fails.
        if (host.PlayTest is not { } test)
        {
            Console.Error.WriteLine($"no play-test: {host.Editor.Dialog.Message}");
            return 1;
        }
        Run(60);
        // For "out/a.png" the extra pictures are a-play.png and a-back.png in the same folder.
        Picture(stem + "-play.png");
        test.RequestBack();
        Run(6);
        Picture(stem + "-back.png");
        return 0;
    }
}
