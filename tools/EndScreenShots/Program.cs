using Engine.Raylib;
using Engine.UI;
using Headless;
using VantorGames;

// Pictures of the coins and the end screens in the real window: the start screen with its coin counter, a won end
// screen (place, gift bar, tripled offer, the plain reward), the coins flying to the counter, a failed end screen
// (countdown ring, second chance, retry) and the note shown when a video cannot play.
// The video offers only show while a video is ready; no ad network is set up here, so a stand-in placement that
// always reports one ready (and plays nothing) stands in for it.
// Run it under xvfb-run on a machine without a display:
//   dotnet run -c Release --project tools/EndScreenShots -- [output folder, default out/end-shots] [--size WxH]
if (!ToolStart.Ready("end shots", args, Path.Combine("out", "end-shots"), out string outDir, out int width, out int height)) return 2;
string data = Path.Combine(Path.GetTempPath(), "balloon-relay-end-shots-" + Guid.NewGuid().ToString("N"));
Directory.CreateDirectory(data);

using var window = new GameWindow(new WindowOptions { Width = width, Height = height, Msaa = false, VSync = false, TargetFps = 0, Audio = false });
// A player a few levels in, with some coins and the gift bar part filled; the launch hand already seen.
Preferences.SetInt(LevelManager.LEVEL_PREFS, 4);
Preferences.SetInt("COIN", 240);
Preferences.SetInt(PlayerPreferences.giftExpString, 60);
Preferences.SetInt(TutorialManager.TUTORIAL_LAUNCH_PREFS, 1);
using var game = new HeadlessGame(data);
UIScreen.SetSize(width, height);
var main = game.Main;
var end = main.EndUI;
var ads = new ReadyVideo();
main.GameManager.AdManager = ads;
var pilot = new Autopilot(game, 1, 0);
int taken = 0;

// The race is only played, not drawn: the pictures are of the screens after it.
void Frame()
{
    pilot.Drive();
    game.Frame();
}

void Shot(string name)
{
    window.Draw(game.Scene);
    window.CaptureNextFrame(Path.Combine(outDir, name + ".png"));
    window.Draw(game.Scene);
    taken++;
    Console.WriteLine($"shot {name} at {game.Elapsed:F1} s: {main.MenuStateMachine.CurrentState?.name}, coins {main.Economy.Preferences.GetCoin()}");
}

bool Until(Func<bool> condition, double seconds) => game.RunUntil(condition, seconds, Frame);

void For(double seconds) => Until(() => false, seconds);

bool Ready(Selectable? b) => b is not null && b && b.gameObject.activeInHierarchy && b.interactable;

For(0.6);
Shot("01-start-coins");
game.TapOn(main.TapToStartButton);
pilot.LearnLevel();
if (!Until(() => !main.GameManager.IsGameRunning, 120) || !Until(() => end.isActiveAndEnabled, 10))
{
    Console.Error.WriteLine("end shots: the race never reached the end screen");
    return 1;
}
if (!end.IsWin)
{
    Console.Error.WriteLine("end shots: the autopilot lost the level it was meant to win");
    return 1;
}
For(0.5);
Shot("02-end-win-gift-bar");
Until(() => Ready(end.ContinueButton), 4);
For(0.3);
Shot("03-end-win");
game.TapOn(end.ContinueButton!);
For(0.45);
Shot("04-coins-flying");
Until(() => main.MenuStateMachine.CurrentState == main.StartUI, 3);
For(0.5);
Shot("05-start-counting");

// The next level fails on purpose.
Until(() => main.MenuStateMachine.CurrentState == main.StartUI, 3);
For(0.4);
pilot = new Autopilot(game, 1, failRate: 1);
game.TapOn(main.TapToStartButton);
pilot.LearnLevel();
Until(() => !main.GameManager.IsGameRunning, 120);
Until(() => end.isActiveAndEnabled, 10);
For(1.2);
Shot("06-end-fail");
ads.Ready = false;
end.ContinueRewarded_OnClick();
For(0.2);
Shot("07-no-video");
Console.WriteLine($"{taken} pictures in {outDir}");
return taken == 7 ? 0 : 1;

/// <summary>Reports a video ready and plays nothing: only for pictures of the offers.</summary>
internal sealed class ReadyVideo : IAdPlacement
{
    public bool Ready = true;
    public bool IsRewardedReady => Ready;
    public void ShowRewarded(RewardedAdsType type, bool decreaseEventLevel) { }
    public void ShowInterstitial(bool decreaseLevel) { }
    public Interstitial_Placement InterstitialPlacement => Interstitial_Placement.level_end;
    public Interstitial_Fail_Placement fail_int_placement => Interstitial_Fail_Placement.after_retry;
}
