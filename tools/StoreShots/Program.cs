using Engine.Raylib;
using Engine.UI;
using Headless;
using VantorGames;

// Pictures of the store in the real window: the start screen with the store button and its exclamation mark,
// every page, the OPEN NOW flicker half-way, the preview wearing the item it just unlocked, coins from a video
// flying to the counter, and the start screen again after closing.
// No ad network is set up here, so a stand-in that always has a video (watched at once) shows the video button.
// Run it under xvfb-run on a machine without a display:
//   dotnet run -c Release --project tools/StoreShots -- [output folder, default out/store-shots] [--size WxH]
if (!ToolStart.Ready("store shots", args, Path.Combine("out", "store-shots"), out string outDir, out int width, out int height)) return 2;
string data = Path.Combine(Path.GetTempPath(), "balloon-relay-store-shots-" + Guid.NewGuid().ToString("N"));
Directory.CreateDirectory(data);

using var window = new GameWindow(new WindowOptions { Width = width, Height = height, Msaa = false, VSync = false, TargetFps = 0, Audio = false });
// A player some levels in with coins to spend and a few things won already.
Preferences.SetInt(LevelManager.LEVEL_PREFS, 6);
Preferences.SetInt("COIN", 4500);
Preferences.SetInt(TutorialManager.TUTORIAL_LAUNCH_PREFS, 1);
Preferences.SetString(PlayerPreferences.accessoriesListString, "{\"itemList\":[-1,2,4,6]}");
Preferences.SetInt(nameof(PageName.accessories), 2);
Preferences.SetString(PlayerPreferences.danceListString, "{\"itemList\":[0,3]}");
Preferences.SetString(PlayerPreferences.colorListString, "{\"itemList\":[0,2,5]}");
Preferences.SetInt(nameof(PageName.color), 5);
Preferences.SetString(PlayerPreferences.characterListString, "{\"itemList\":[0,2,5]}");
Preferences.SetInt(nameof(PageName.character), 2);
Engine.Random.InitState(3);
using var game = new HeadlessGame(data);
UIScreen.SetSize(width, height);
var main = game.Main;
var store = main.Store.Store;
var ads = new WatchedVideo();
main.GameManager.AdManager = ads;
int taken = 0;

// Drawn every frame: the icons and the preview are pictures the window draws.
void Frame()
{
    game.Frame();
    window.Draw(game.Scene);
}

void For(double seconds)
{
    for (int i = 0; i < (int)Math.Ceiling(seconds / HeadlessGame.FrameTime); i++) Frame();
}

void Tap(Selectable control)
{
    var p = control.rectTransform.worldCenter;
    game.Input.Press(p).Release(p);
    Frame();
    Frame();
}

void Shot(string name)
{
    window.CaptureNextFrame(Path.Combine(outDir, name + ".png"));
    Frame();
    taken++;
    var page = store.CurrentPage;
    Console.WriteLine($"shot {name} at {game.Elapsed:F1} s: store {(store.IsOpen ? "open on " + page?.PageType : "closed")}, coins {main.Economy.Preferences.GetCoin()}");
}

For(1.2);
if (main.Store.Icons.Pending > 0)
{
    Console.Error.WriteLine($"store shots: {main.Store.Icons.Pending} icons still not drawn after 1.2 s of drawn frames");
    return 1;
}
Shot("01-start-store-button");
Tap(main.Store.StoreButton);
For(0.4);
Shot("02-accessories");
Tap(store.TabButtons[1]!);
For(0.4);
Shot("03-colours");
var colours = store.mPages[1];
Tap(colours.OpenNowButton!);
For(1.6);
Shot("04-open-now-flicker");
for (int i = 0; i < 600 && colours.IsUnlocking; i++) Frame();
For(0.3);
Shot("05-new-colour-equipped");
Tap(store.TabButtons[2]!);
For(0.4);
Shot("06-characters");
Tap(store.TabButtons[3]!);
For(0.8);
Shot("07-dances");
Tap(store.TabButtons[2]!);
ads.Store = store;
Tap(store.VideoRewardedButton!);
For(0.5);
Shot("08-video-coins-flying");
For(1.2);
Tap(main.Store.CloseButton);
For(0.4);
Shot("09-start-after-store");
Console.WriteLine($"{taken} pictures in {outDir}");
return taken == 9 ? 0 : 1;

/// <summary>Always has a video, and it is watched to the end at once: only for pictures of the store's offer.</summary>
internal sealed class WatchedVideo : IAdPlacement
{
    public Store? Store;
    public bool IsRewardedReady => true;
    public void ShowRewarded(RewardedAdsType type, bool decreaseEventLevel)
    {
        if (type == RewardedAdsType.STORE_COIN && Store) Store!.GiveCoinRewarded();
    }
    public void ShowInterstitial(bool decreaseLevel) { }
    public Interstitial_Placement InterstitialPlacement => Interstitial_Placement.level_end;
    public Interstitial_Fail_Placement fail_int_placement => Interstitial_Fail_Placement.after_retry;
}
