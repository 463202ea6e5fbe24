using Engine.Raylib;
using Engine.UI;
using Headless;
using VantorGames;

// Plays level 1 in the real window with the autopilot and saves pictures of the race indicators: the place badge
// while an opponent leads, the crown on the player's runner once it leads both, and (in a second session with the
// remote value "opponent_indicator" = "left_right") both arrows for opponents off screen.
// Run it under xvfb-run on a machine without a display:
//   dotnet run -c Release --project tools/OpponentShots -- [output folder, default out/opponent-shots]
string outDir = Path.GetFullPath(args.Length > 0 ? args[0] : Path.Combine("out", "opponent-shots"));
if (!ToolStart.Ready("opponent shots", outDir)) return 2;

using var window = new GameWindow(new WindowOptions { Msaa = false, VSync = false, TargetFps = 0, Audio = false });
int failures = 0;
Session("top", (game, pilot, shot, until) =>
{
    var ind = game.Main.Indicators;
    var lm = game.Main.LevelManager;
    if (until(() => ind.SecondRankObject!.activeSelf || ind.ThirdRankObject!.activeSelf, 30)) shot("badge-behind");
    else failures++;
    // Leading both: the first badge and the crown on the runner the camera follows (on the next level if the
    // opponents keep ahead on this one).
    var main = game.Main;
    bool Crowned() => main.GameManager.IsGameRunning && ind.FirstRankObject!.activeSelf && lm.currentPlayer < lm.players.Count
        && lm.players[lm.currentPlayer].CurrentCharacter?.CrownObject?.activeSelf == true && !lm.players[lm.currentPlayer].airborne;
    bool crowned = until(() => Crowned() || !main.GameManager.IsGameRunning, 120) && Crowned();
    if (!crowned && until(() => main.MenuStateMachine.CurrentState == main.EndUI, 20)
        && until(() => game.Main.EndUI.ContinueButton!.gameObject.activeInHierarchy && game.Main.EndUI.ContinueButton!.interactable, 20))
    {
        EventSystem.Click(main.EndUI.ContinueButton!);
        if (until(() => main.MenuStateMachine.CurrentState == main.StartUI, 20))
        {
            until(() => false, 0.5);
            game.TapOn(main.TapToStartButton);
            pilot.LearnLevel();
            crowned = until(Crowned, 120);
        }
    }
    // A moment later, so the runner is clear of any gate it was passing under.
    if (crowned && until(() => false, 1.2) is var _ && until(Crowned, 30))
        shot("crown-leading");
    else failures++;
});
Session("left_right", (game, pilot, shot, until) =>
{
    var ind = game.Main.Indicators;
    until(() => false, 4);
    if (until(() => ind._indicator0Image!.color.a > 0.5f && ind._indicator1Image!.color.a > 0.5f, 60)) shot("arrows-left-right");
    else failures++;
});
Console.WriteLine(failures == 0 ? "every picture taken" : $"{failures} pictures not taken");
return failures == 0 ? 0 : 1;

void Session(string mode, Action<HeadlessGame, Autopilot, Action<string>, Func<Func<bool>, double, bool>> script)
{
    string data = Path.Combine(Path.GetTempPath(), "balloon-relay-opponent-shots-" + Environment.ProcessId + "-" + mode);
    Directory.CreateDirectory(data);
    File.WriteAllText(Path.Combine(data, RemoteConfigFile.FileName), $$"""{ "opponent_indicator": "{{mode}}" }""");
    using (var game = new HeadlessGame(data))
    {
        var pilot = new Autopilot(game, 1, 0);
        void Frame()
        {
            pilot.Drive();
            game.Frame();
            window.Draw(game.Scene);
        }
        bool Until(Func<bool> condition, double seconds) => game.RunUntil(condition, seconds, Frame);
        void Shot(string name)
        {
            string file = Path.Combine(outDir, name + ".png");
            window.CaptureNextFrame(file);
            window.Draw(game.Scene);
            Console.WriteLine($"shot {name} at {game.Elapsed:F1} s");
        }
        Until(() => false, 0.6);
        game.TapOn(game.Main.TapToStartButton);
        pilot.LearnLevel();
        script(game, pilot, Shot, Until);
    }
    Directory.Delete(data, true);
}
