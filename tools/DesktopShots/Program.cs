using System.Globalization;
using Engine.Raylib;
using Engine.UI;
using Headless;
using VantorGames;

// Pictures of the desktop panels in the real window: the start screen with its SETTINGS and QUIT buttons, the
// keyboard focus on a button, the settings panel, the pause panel over a race, and a balloon's zones as they are and
// in their colour-blind-safe patterns (with the frame rate shown).
// Run it under xvfb-run on a machine without a display:
//   dotnet run -c Release --project tools/DesktopShots -- [output folder, default out/desktop-shots] [--size WxH]
string outDir = Path.GetFullPath(Path.Combine("out", "desktop-shots"));
int width = Screen.DefaultWidth, height = Screen.DefaultHeight;
for (int i = 0; i < args.Length; i++)
{
    if (args[i] == "--size" && i + 1 < args.Length)
    {
        var wh = args[++i].Split('x');
        if (wh.Length != 2 || !int.TryParse(wh[0], CultureInfo.InvariantCulture, out width) || !int.TryParse(wh[1], CultureInfo.InvariantCulture, out height) || width < 180 || height < 320)
        {
            Console.Error.WriteLine($"desktop shots: --size takes WIDTHxHEIGHT (at least 180x320), not \"{args[i]}\"");
            return 2;
        }
    }
    else outDir = Path.GetFullPath(args[i]);
}
if (!ToolStart.Ready("desktop shots", outDir)) return 2;
string data = Path.Combine(Path.GetTempPath(), "balloon-relay-desktop-shots-" + Guid.NewGuid().ToString("N"));
Directory.CreateDirectory(data);

using var window = new GameWindow(new WindowOptions { Width = width, Height = height, Msaa = false, VSync = false, TargetFps = 0, Audio = false });
using var game = new HeadlessGame(data);
UIScreen.SetSize(width, height);
var main = game.Main;
var desk = main.Desktop;
var pilot = new Autopilot(game, 1, 0);
string suffix = width == Screen.DefaultWidth && height == Screen.DefaultHeight ? "" : $"-{width}x{height}";

void Frame(bool drive = false)
{
    if (drive) pilot.Drive();
    game.Frame();
    window.Draw(game.Scene);
}

void For(double seconds, bool drive = false)
{
    double end = game.Elapsed + seconds;
    while (game.Elapsed < end) Frame(drive);
}

void Key(KeyCode k)
{
    game.Input.KeyDown(k).KeyUp(k);
    For(0.1);
}

void Shot(string name)
{
    window.CaptureNextFrame(Path.Combine(outDir, name + suffix + ".png"));
    window.Draw(game.Scene);
    Console.WriteLine($"shot {name}{suffix} at {game.Elapsed:F1} s: {main.MainStateMachine.CurrentState?.name}/{main.MenuStateMachine.CurrentState?.name}");
}

For(0.8);
Shot("01-start");
Key(KeyCode.Tab);
Key(KeyCode.DownArrow);
For(0.3);
Shot("02-focus-on-button");
Key(KeyCode.Return); // SETTINGS, pressed from the keyboard
For(0.4);
Key(KeyCode.DownArrow);
For(0.3);
Shot("03-settings");
Key(KeyCode.Escape);
For(0.3);

game.TapOn(main.TapToStartButton);
pilot.LearnLevel();
For(3.0, drive: true);
Key(KeyCode.Escape);
For(0.4);
Shot("04-pause");
Key(KeyCode.Escape);
For(0.3);

// The balloon under a jumping runner, held still: its zones as they are, then told apart by pattern, with the
// frame rate shown in the corner.
PlayerController Runner() => main.LevelManager.players[main.LevelManager.currentPlayer];
double give = game.Elapsed + 60;
while (!Runner().isSlowMo && game.Elapsed < give) Frame(drive: true);
For(0.25);
game.Loop.Paused = true;
desk.Settings.ShowFrameRate = true;
For(0.6);
Shot("05-zones");
desk.Settings.ColourBlindZones = true;
For(0.1);
Shot("06-zones-colour-blind");
desk.Settings.ColourBlindZones = false;
desk.Settings.ShowFrameRate = false;
game.Loop.Paused = false;
return 0;
