using Engine.Raylib;
using Headless;
using VantorGames;

// Plays the first levels in the real window with the autopilot and saves a picture of each moment of a race:
// start, steering, collecting, a stage text, the fever, the jump, slow motion with the launch hand, the landing
// text, the hand-over, the podium, the end screen, and a failing obstacle hit on a tiny body.
// Run it under xvfb-run on a machine without a display:
//   dotnet run -c Release --project tools/RaceShots -- [output folder, default out/race-shots]
string outDir = Path.GetFullPath(args.Length > 0 ? args[0] : Path.Combine("out", "race-shots"));
Directory.CreateDirectory(outDir);
if (DisplayCheck.Problem() is string why)
{
    Console.Error.WriteLine($"race shots cannot start: {why}");
    return 2;
}
// A fresh data folder each time, so the first-time launch hand shows.
string data = Path.Combine(Path.GetTempPath(), "balloon-relay-shots-" + Guid.NewGuid().ToString("N"));
Directory.CreateDirectory(data);

using var window = new GameWindow(new WindowOptions { Msaa = false, VSync = false, TargetFps = 0, Audio = false });
using var game = new HeadlessGame(data);
var main = game.Main;
var lm = main.LevelManager;
var pilot = new Autopilot(game, 1, 0);
var taken = new HashSet<string>();

void Frame()
{
    pilot.Drive();
    game.Frame();
    window.Draw(game.Scene);
}

void Shot(string name)
{
    if (!taken.Add(name)) return;
    window.CaptureNextFrame(Path.Combine(outDir, name + ".png"));
    window.Draw(game.Scene);
    Console.WriteLine($"shot {name} at {game.Elapsed:F1} s: {main.MainStateMachine.CurrentState?.name}/{main.MenuStateMachine.CurrentState?.name}, level {lm.CurrentLevel}");
}

bool Until(Func<bool> condition, double seconds)
{
    double end = game.Elapsed + seconds;
    while (!condition())
    {
        if (game.Elapsed > end) return false;
        Frame();
    }
    return true;
}

void For(double seconds) => Until(() => false, seconds);

PlayerController? Runner() => lm.currentPlayer < lm.players.Count ? lm.players[lm.currentPlayer] : null;

// Level 1: the whole road of a won race.
For(0.6);
Shot("01-start");
game.TapOn(main.TapToStartButton);
pilot.LearnLevel();
For(2.4);
Shot("02-steer");
float size = Runner()!.Size;
Until(() => Runner()!.Size > size + 1f, 10);
For(0.15);
Shot("03-collect");
Until(() => Runner()!.GetComponentsInChildren<ButtStateAnimation>().Length > 0, 15);
For(0.2);
Shot("04-stage-text");
Until(() => Runner()!.playerState == PlayerState.Jumping, 20);
For(0.3);
Shot("05-jump");
Until(() => Runner()!.isSlowMo, 3);
For(0.1);
Shot("06-slow-motion");
// The hand freezes the game until a tap; picture it before the autopilot taps.
while (Time.timeScale != 0f && !Runner()!.IsFalling && game.Elapsed < 60) { game.Frame(); window.Draw(game.Scene); }
if (Time.timeScale == 0f) Shot("07-launch-hand");
Until(() => Runner()!.triggered, 5);
For(0.25);
Shot("08-landing-text");
Until(() => lm.currentPlayer >= 1 && Runner()!.launched, 3);
For(0.3);
Shot("09-hand-over");
// The next runner arrives big enough that its first pickups bring the fever.
Runner()!.Size = 80f;
Runner()!.CheckButtstate();
Until(() => main.GameManager.feverMode, 20);
For(0.4);
Shot("10-fever");
Until(() => !main.GameManager.IsGameRunning, 90);
Until(() => lm.placementPlatforms.Count > 0, 3);
For(2.2);
Shot("11-podium");
Until(() => main.MenuStateMachine.CurrentState == main.EndUI, 10);
For(0.6);
Shot("12-end-win");
Until(() => pilot.TapFirstReady(main.EndUI.ContinueButton!), 10);

// Level 2: a tiny runner that does not dodge.
Until(() => main.MenuStateMachine.CurrentState == main.StartUI, 10);
For(0.4);
game.TapOn(main.TapToStartButton);
pilot.LearnLevel();
pilot.AvoidObstacles = false;
pilot.SeekObstacles = true;
// Kept tiny whatever it picks up, so the first obstacle fails the run.
Until(() =>
{
    var r = Runner()!;
    if (r.playerState == PlayerState.Fail) return true;
    if (r.Size > 5f) r.Size = 5f;
    return false;
}, 60);
For(0.3);
Shot("13-fail-hit");
Until(() => main.MenuStateMachine.CurrentState == main.EndUI, 10);
For(1.0);
Shot("14-end-fail");
Console.WriteLine($"{taken.Count} pictures in {outDir}");
// Every moment should have come up; a missing one means the race no longer plays as it should.
const int Moments = 14;
if (taken.Count < Moments) Console.Error.WriteLine($"race shots: only {taken.Count} of {Moments} moments came up");
return taken.Count < Moments ? 1 : 0;
