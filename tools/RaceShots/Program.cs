using Engine.Raylib;
using Headless;
using VantorGames;

// Plays the first levels in the real window with the autopilot and saves a picture of each moment of a race:
// start, steering, collecting, a stage text, the fever, the jump, slow motion with the launch hand, the landing
// text, the hand-over, the landing marker over the next balloon, the podium, the end screen, and a failing obstacle
// hit on a tiny body.
// Run it under xvfb-run on a machine without a display:
//   dotnet run -c Release --project tools/RaceShots -- [output folder, default out/race-shots] [--size WxH, default 540x960]
var argList = args.ToList();
int sizeAt = argList.IndexOf("--size");
string[] size = (sizeAt >= 0 && sizeAt + 1 < argList.Count ? argList[sizeAt + 1] : "540x960").Split('x');
if (sizeAt >= 0) argList.RemoveRange(sizeAt, Math.Min(2, argList.Count - sizeAt));
if (size.Length != 2 || !int.TryParse(size[0], out int width) || !int.TryParse(size[1], out int height) || width < 200 || height < 200)
{
    Console.Error.WriteLine("race shots: --size takes WIDTHxHEIGHT, each at least 200");
    return 2;
}
string outDir = Path.GetFullPath(argList.Count > 0 ? argList[0] : Path.Combine("out", "race-shots"));
if (!ToolStart.Ready("race shots", outDir)) return 2;
// A fresh data folder each time, so the first-time launch hand shows.
string data = Path.Combine(Path.GetTempPath(), "balloon-relay-shots-" + Guid.NewGuid().ToString("N"));
Directory.CreateDirectory(data);

using var window = new GameWindow(new WindowOptions { Width = width, Height = height, Msaa = false, VSync = false, TargetFps = 0, Audio = false });
using var game = new HeadlessGame(data);
// The game sees the window's own size (the host starts it on a 540x960 screen).
Engine.UI.UIScreen.SetSize(width, height);
var main = game.Main;
var lm = main.LevelManager;
var pilot = new Autopilot(game, 1, 0);
// The rating panel after the first win is answered "not now", as a player would (ServiceShots pictures it): left
// up, it covered the podium, the end screen and the whole second level.
game.BeforeFrame += pilot.AnswerOverlays;
var taken = new HashSet<string>();

// Moments that come whenever the course brings them: taken a little after they begin, wherever the autopilot is.
var due = new Dictionary<string, double>();
float lastSize = float.NaN;
PlayerController? lastRunner = null;

void Frame()
{
    pilot.Drive();
    game.Frame();
    window.Draw(game.Scene);
    if (lm.currentPlayer >= lm.players.Count || !main.GameManager.IsGameRunning) return;
    var r = lm.players[lm.currentPlayer];
    if (r != lastRunner) (lastRunner, lastSize) = (r, float.NaN);
    if (!float.IsNaN(lastSize) && r.Size > lastSize + 1f && !due.ContainsKey("03-collect")) due["03-collect"] = game.Elapsed + 0.15;
    lastSize = r.Size;
    if (r.GetComponentsInChildren<ButtStateAnimation>().Length > 0 && !due.ContainsKey("04-stage-text")) due["04-stage-text"] = game.Elapsed + 0.2;
    foreach (var (name, at) in due)
        if (game.Elapsed >= at && !taken.Contains(name)) Shot(name);
}

void Shot(string name)
{
    if (!taken.Add(name)) return;
    window.CaptureNextFrame(Path.Combine(outDir, name + ".png"));
    window.Draw(game.Scene);
    Console.WriteLine($"shot {name} at {game.Elapsed:F1} s: {main.MainStateMachine.CurrentState?.name}/{main.MenuStateMachine.CurrentState?.name}, level {lm.CurrentLevel}");
}

bool Until(Func<bool> condition, double seconds) => game.RunUntil(condition, seconds, Frame);

void For(double seconds) => Until(() => false, seconds);

PlayerController? Runner() => lm.currentPlayer < lm.players.Count ? lm.players[lm.currentPlayer] : null;

// Level 1: the whole road of a won race.
For(0.6);
Shot("01-start");
game.TapOn(main.TapToStartButton);
pilot.LearnLevel();
For(2.4);
Shot("02-steer");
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
// The next jump: the landing marker on the balloon's rim, just before the drop.
bool MarkerOnBalloon()
{
    var r = Runner()!;
    if (!r.isSlowMo || lm.currentPlayer >= lm.solvers.Count || !r.indicator!.activeSelf) return false;
    float dz = lm.solvers[lm.currentPlayer].transform.position.z - r.indicator.transform.position.z;
    return dz is > 0.5f and < 0.8f;
}
if (Until(MarkerOnBalloon, 30)) Shot("09b-marker-on-balloon");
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
const int Moments = 15;
if (taken.Count < Moments) Console.Error.WriteLine($"race shots: only {taken.Count} of {Moments} moments came up");
return taken.Count < Moments ? 1 : 0;
