using Engine.Raylib;
using Engine.UI;
using Headless;
using VantorGames;

// Pictures of the reward rooms in the real window: the chest bar during a race with the picked-up key flying into
// it, the chest room as it opens and with one chest open, the gift box waiting, rising and revealing its item.
// The player is on level 3 (a key level) in chest mode, with coins for the gift box and its bar nearly full.
// Run it under xvfb-run on a machine without a display:
//   dotnet run -c Release --project tools/RoomShots -- [output folder, default out/room-shots] [--size WxH]
if (!ToolStart.Ready("room shots", args, Path.Combine("out", "room-shots"), out string outDir, out int width, out int height)) return 2;
string data = Path.Combine(Path.GetTempPath(), "balloon-relay-room-shots-" + Guid.NewGuid().ToString("N"));
Directory.CreateDirectory(data);
File.WriteAllText(Path.Combine(data, RemoteConfigFile.FileName), "{\"chest_mode\":\"true\"}");

using var window = new GameWindow(new WindowOptions { Width = width, Height = height, Msaa = false, VSync = false, TargetFps = 0, Audio = false });
Preferences.SetInt(LevelManager.LEVEL_PREFS, 2);
Preferences.SetInt("COIN", 1250);
Preferences.SetInt(PlayerPreferences.giftExpString, 90);
Preferences.SetInt(TutorialManager.TUTORIAL_LAUNCH_PREFS, 1);
using var game = new HeadlessGame(data);
UIScreen.SetSize(width, height);
var main = game.Main;
var room = main.ChestState;
var gift = main.Rooms.Gift;
var bar = main.ChestSlider;
var pilot = new Autopilot(game, 1, 0);
int taken = 0;

void Frame()
{
    pilot.Drive();
    game.Frame();
}

// The store's icons (the gift shows one) are pictures the window draws: frames are drawn until they are.
for (int i = 0; i < 300 && (i < 2 || main.Store.Icons.Pending > 0); i++)
{
    game.Frame();
    window.Draw(game.Scene);
}

void Shot(string name)
{
    window.Draw(game.Scene);
    window.CaptureNextFrame(Path.Combine(outDir, name + ".png"));
    window.Draw(game.Scene);
    taken++;
    Console.WriteLine($"shot {name} at {game.Elapsed:F1} s: {main.MainStateMachine.CurrentState?.name}, coins {main.Economy.Preferences.GetCoin()}");
}

bool Until(Func<bool> condition, double seconds) => game.RunUntil(condition, seconds, Frame);

void For(double seconds) => Until(() => false, seconds);

int Fail(string what)
{
    Console.Error.WriteLine("room shots: " + what);
    return 1;
}

bool Ready(Selectable? b) => b is not null && b && b.gameObject.activeInHierarchy && b.interactable;

For(0.6);
game.TapOn(main.TapToStartButton);
pilot.LearnLevel();
if (!Until(() => bar.IsKeyLit, 90)) return Fail("the autopilot never picked up the key");
For(0.4);
Shot("01-chest-bar-key-flying");
if (!Until(() => main.MainStateMachine.CurrentState == room, 120)) return Fail("the won level did not open the chest room");
For(0.5);
Shot("02-chest-room");
For(0.8);
game.TapOn(room.chestButtons[1]!);
For(0.9);
Shot("03-chest-room-one-open");
game.TapOn(room.noThanksButton!.GetComponent<Button>()!);
if (!Until(() => gift.isActiveAndEnabled, 10)) return Fail("the full gift bar did not open the gift screen");
For(2.6);
Shot("04-gift-box");
if (!Ready(gift.OpenCoinButton)) return Fail("the gift box could not be opened with coins");
game.TapOn(gift.OpenCoinButton!);
For(GiftController.RevealDelay + 1.0);
Shot("05-gift-rising");
if (!Until(() => Ready(gift.continueButton!.GetComponent<Button>()), 5)) return Fail("the gift reveal never ended");
For(0.4);
Shot("06-gift-reveal");
game.TapOn(gift.continueButton!.GetComponent<Button>()!);
For(0.8);
Shot("07-end-after-gift");
Console.WriteLine($"{taken} pictures in {outDir}");
return taken == 7 ? 0 : 1;
