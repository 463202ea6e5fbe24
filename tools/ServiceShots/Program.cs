using Engine.Raylib;
using Engine.UI;
using Headless;
using VantorGames;

// Pictures of the service screens in the real window: the start screen with the banner and the shake switch (on, then
// off), the rating panel after the first win, a rewarded video counting down, an interstitial after a level (before and
// after it can be closed), the swipe-to-run hand on level id 1, and the five gesture hands. Advertising is switched on
// with a remote file in a scratch data folder; the interstitial pacing is loosened so the second level shows one.
// Run it under xvfb-run on a machine without a display:
//   dotnet run -c Release --project tools/ServiceShots -- [output folder, default out/service-shots] [--size WxH]
if (!ToolStart.Ready("service shots", args, Path.Combine("out", "service-shots"), out string outDir, out int width, out int height)) return 2;

using var window = new GameWindow(new WindowOptions { Width = width, Height = height, Msaa = false, VSync = false, TargetFps = 0, Audio = false });
int taken = 0;
const string Remote = """{ "show_ads": "true", "is_banner_active": "true", "ad_interval": "0" }""";

HeadlessGame Open(int rawLevel, bool launchSeen)
{
    string data = Path.Combine(Path.GetTempPath(), "balloon-relay-service-shots-" + Guid.NewGuid().ToString("N"));
    Directory.CreateDirectory(data);
    File.WriteAllText(Path.Combine(data, RemoteConfigFile.FileName), Remote);
    Preferences.Store = new MemoryPreferenceStore();
    Preferences.SetInt(LevelManager.LEVEL_PREFS, rawLevel);
    if (launchSeen) Preferences.SetInt(TutorialManager.TUTORIAL_LAUNCH_PREFS, 1);
    var g = new HeadlessGame(data);
    UIScreen.SetSize(width, height);
    return g;
}

void Shot(HeadlessGame game, string name)
{
    window.Draw(game.Scene);
    window.CaptureNextFrame(Path.Combine(outDir, name + ".png"));
    window.Draw(game.Scene);
    taken++;
    Console.WriteLine($"shot {name} at {game.Elapsed:F1} s: {game.Main.MainStateMachine.CurrentState?.name}/{game.Main.MenuStateMachine.CurrentState?.name}");
}

bool Until(HeadlessGame game, Autopilot pilot, Func<bool> condition, double seconds)
{
    double stop = game.Elapsed + seconds;
    while (!condition())
    {
        if (game.Elapsed > stop) return false;
        pilot.Drive();
        game.Frame();
    }
    return true;
}

int Fail(string what)
{
    Console.Error.WriteLine($"service shots: {what}");
    return 1;
}

// A new player: the banner on the start screen, the shake switch in both states.
using (var game = Open(0, launchSeen: true))
{
    var main = game.Main;
    var pilot = new Autopilot(game, 1, 0);
    var network = main.Ads.Network;
    if (!Until(game, pilot, () => network.IsBannerShown, 5)) return Fail("the banner never showed");
    game.RunSeconds(0.3);
    Shot(game, "01-start-banner-shake-on");
    game.TapOn(main.Services.HapticsOnButton);
    game.RunSeconds(0.3);
    Shot(game, "02-start-shake-off");
    game.TapOn(main.Services.HapticsOffButton);

    // The first win asks for a rating.
    game.TapOn(main.TapToStartButton);
    pilot.LearnLevel();
    var rating = main.Services.Rating;
    if (!Until(game, pilot, () => rating.gameObject.activeInHierarchy, 120)) return Fail("the rating panel never came");
    game.RunSeconds(0.4);
    Shot(game, "03-rating-panel");
    game.TapOn(rating.buttons[3]!);
    game.RunSeconds(0.5);
    Shot(game, "04-rating-four-stars");
    game.TapOn(rating.NotNowButton!);

    // The tripled offer's video, counting down.
    var end = main.EndUI;
    if (!Until(game, pilot, () => Autopilot.Reachable(end.Getx3Button), 10)) return Fail("the tripled offer never showed");
    game.RunSeconds(0.5);
    Shot(game, "05-end-offer-banner");
    game.TapOn(end.Getx3Button!);
    game.RunSeconds(1.6);
    Shot(game, "06-rewarded-countdown");
    if (!Until(game, pilot, () => network.RewardEarned, 10)) return Fail("the video never earned its reward");
    Shot(game, "07-rewarded-earned");
    game.TapOn(network.RewardedCloseButton!);
    if (!Until(game, pilot, () => main.MenuStateMachine.CurrentState == main.StartUI, 5)) return Fail("the start screen never came back");
    game.RunSeconds(0.5);

    // The second level ends with an interstitial.
    game.TapOn(main.TapToStartButton);
    pilot.LearnLevel();
    if (!Until(game, pilot, () => network.Showing == VGAdvertisementManager.FullScreen.Interstitial, 120)) return Fail("no interstitial after the second level");
    game.RunSeconds(0.5);
    Shot(game, "08-interstitial");
    game.RunSeconds(3);
    Shot(game, "09-interstitial-closable");
    game.TapOn(network.InterstitialCloseButton!);
    game.RunSeconds(0.5);
    Shot(game, "10-after-interstitial");
}

// Level id 1, the eleventh of the play order: the swipe-to-run hand in place of TAP TO START.
using (var game = Open(10, launchSeen: true))
{
    var main = game.Main;
    var pilot = new Autopilot(game, 1, 0);
    game.RunSeconds(0.8);
    if (!main.Race.Tutorial.IsShown(TutorialManager.TutorialAnims.SWIPE_TO_RUN)) return Fail("no swipe-to-run hand on level id 1");
    Shot(game, "11-swipe-to-run");
    game.TapOn(main.Services.SwipeToRunButton);
    pilot.LearnLevel();
    game.RunSeconds(1.5);
    // The gestures the scene can show, one after another over the race.
    var tutorial = main.Race.Tutorial;
    int n = 12;
    foreach (var show in new Action[] { tutorial.HoldHand, tutorial.SwipeHand, tutorial.RotateHand, tutorial.SwipeDownHand, tutorial.InfinityHand })
    {
        show();
        game.RunSeconds(0.3);
        Shot(game, $"{n++}-hand-{show.Method.Name.Replace("Hand", "", StringComparison.Ordinal).ToLowerInvariant()}");
    }
}
Console.WriteLine($"{taken} pictures in {outDir}");
return taken == 16 ? 0 : 1;
