/*
 * Plays situations a player can run into, each in the full headless scene and mostly with the
 * autopilot at the controls. The tests share one course: mark the tutorial as seen, let the scene
 * settle, tap to start, let the autopilot learn the level, then drive frame by frame until a
 * condition holds. Runs that must be lost use NoTap, which misses the first balloon; runs that
 * must be won leave the taps on. After that they press buttons or keys, or measure where texts,
 * panels and the camera end up on screen.
 */
using Headless;
using VantorGames;

namespace Game.Tests;

/// <summary>Faults found in play, each in the real scene as a player meets it.</summary>
public sealed class PlayFaultTests : GameDataTest
{
    /// <summary>
    /// Drives until the runner whose turn it is enters slow motion, and fails the test if that
    /// takes more than 30 seconds. The condition does the driving itself, so the autopilot acts
    /// once per check.
    /// </summary>
    private static void UntilSlowMotion(HeadlessGame game, Autopilot pilot)
    {
        var lm = game.Main.LevelManager;
        Assert.True(game.RunUntil(() =>
        {
            pilot.Drive();
            return lm.players[lm.currentPlayer].isSlowMo;
        }, 30));
    }

    [Fact]
    public void A_press_on_restart_in_slow_motion_is_not_a_drop_and_a_press_on_the_track_is()
    {
        using var game = new HeadlessGame(folder, poses: false);
        Preferences.SetInt(TutorialManager.TUTORIAL_LAUNCH_PREFS, 1);
        var main = game.Main;
        // The autopilot must not tap by itself, or the runner would be falling before the test
        // makes its own two presses.
        var pilot = new Autopilot(game, 1, 0) { NoTap = true };
        game.RunSeconds(0.3);
        game.TapOn(main.TapToStartButton);
        pilot.LearnLevel();
        UntilSlowMotion(game, pilot);
        var runner = main.LevelManager.players[0];
        game.TapOn(main.Race.RestartButton);
        // The button has taken the press: the runner is still in its slow-motion jump and the race
        // goes on.
        Assert.False(runner.IsFalling);
        Assert.True(runner.isSlowMo);
        Assert.True(main.GameManager.IsGameRunning);
        // The middle of the screen is clear of the buttons, so this press reaches the track and
        // counts as the drop.
        game.Input.Tap(new Vector2(HeadlessGame.ScreenWidth / 2f, HeadlessGame.ScreenHeight / 2f));
        game.Frame();
        Assert.True(runner.IsFalling);
    }

    [Fact]
    public void After_a_missed_balloon_and_retry_the_camera_is_back_in_its_own_place()
    {
        using var game = new HeadlessGame(folder, poses: false);
        Preferences.SetInt(TutorialManager.TUTORIAL_LAUNCH_PREFS, 1);
        var main = game.Main;
        var cam = main.Race.Camera;
        // Taken before the race starts, as the place the camera must return to after the retry.
        var startPosition = cam.transform.position;
        var startRotation = cam.transform.eulerAngles;
        var pilot = new Autopilot(game, 1, 0) { NoTap = true };
        game.RunSeconds(0.3);
        game.TapOn(main.TapToStartButton);
        pilot.LearnLevel();
        Assert.True(game.RunUntil(() => { pilot.Drive(); return !main.GameManager.IsGameRunning; }, 60));
        // The ramp swing turned the camera aside, and no landing turned it back.
        Assert.True(Vector3.Distance(cam.transform.eulerAngles, startRotation) > 1f);
        // The attempt is repeated until the button is ready and takes the tap, since the end
        // screen needs time to bring it in.
        Assert.True(game.RunUntil(() => pilot.TapFirstReady(main.EndUI.RetryButton), 20));
        Assert.True(game.RunUntil(() => main.MenuStateMachine.CurrentState == main.StartUI, 5));
        // The runner settles on the start and the camera behind it, where it stood before the first race.
        game.RunSeconds(2);
        Assert.True(Vector3.Distance(cam.transform.position, startPosition) < 0.02f, $"camera at {cam.transform.position}, started at {startPosition}");
        Assert.True(Vector3.Distance(cam.transform.eulerAngles, startRotation) < 0.01f, $"camera turned {cam.transform.eulerAngles}");
    }

    /// <summary>Plays the first level with no drop tap, so the run is lost at the first balloon, and waits for RETRY.</summary>
    private static void LoseAtTheFirstBalloon(HeadlessGame game, Autopilot pilot)
    {
        var main = game.Main;
        game.RunSeconds(0.3);
        game.TapOn(main.TapToStartButton);
        pilot.LearnLevel();
        Assert.True(game.RunUntil(() => { pilot.Drive(); return !main.GameManager.IsGameRunning; }, 60));
        var retry = main.EndUI.RetryButton!;
        // The end screen being current is not enough: the button must also be visible and accept
        // presses, or a click sent now would be lost.
        Assert.True(game.RunUntil(() => main.MenuStateMachine.CurrentState == main.EndUI && retry.gameObject.activeInHierarchy && retry.interactable, 20));
    }

    [Fact]
    public void A_double_click_on_retry_does_not_press_tap_to_start_underneath()
    {
        using var game = new HeadlessGame(folder, poses: false);
        Preferences.SetInt(TutorialManager.TUTORIAL_LAUNCH_PREFS, 1);
        var main = game.Main;
        LoseAtTheFirstBalloon(game, new Autopilot(game, 1, 0) { NoTap = true });
        var retry = game.ScreenPointOf(main.EndUI.RetryButton!);
        // Only two frames separate this click from the next, so the second one follows as closely
        // as in a double click.
        game.Input.Press(retry).Release(retry);
        game.Frame();
        game.Frame();
        // The start screen must already be up here; otherwise the second click would not test the
        // button underneath.
        Assert.Same(main.StartUI, main.MenuStateMachine.CurrentState);
        // The second click of the double click, where TAP TO START now is.
        var start = game.ScreenPointOf(main.TapToStartButton);
        game.Input.Press(start).Release(start);
        game.Frame();
        game.Frame();
        // Half a second gives a delayed start time to show itself, and sets the next tap apart
        // from the double click.
        game.RunSeconds(0.5);
        Assert.False(main.GameManager.IsGameRunning);
        Assert.Same(main.StartUI, main.MenuStateMachine.CurrentState);
        // A tap of its own starts the race.
        game.Input.Press(start).Release(start);
        game.Frame();
        game.Frame();
        Assert.True(main.GameManager.IsGameRunning);
    }

    /// <summary>
    /// Both keys must do what a click on RETRY does.
    /// </summary>
    [Theory]
    [InlineData(KeyCode.Space)]
    [InlineData(KeyCode.Return)]
    public void A_key_presses_retry_on_a_lost_level(KeyCode key)
    {
        using var game = new HeadlessGame(folder, poses: false);
        Preferences.SetInt(TutorialManager.TUTORIAL_LAUNCH_PREFS, 1);
        var main = game.Main;
        LoseAtTheFirstBalloon(game, new Autopilot(game, 1, 0) { NoTap = true });
        game.Input.KeyDown(key);
        game.Frame();
        game.Input.KeyUp(key);
        game.Frame();
        Assert.True(game.RunUntil(() => main.MenuStateMachine.CurrentState == main.StartUI, 3));
        // A lost level is played again, so the index stays at 0; after a win the next test expects
        // 1.
        Assert.Equal(0, main.LevelManager.CurrentLevelRawIndex);
    }

    [Fact]
    public void Enter_presses_continue_on_a_won_level_and_the_place_holds_through_every_hand_over()
    {
        using var game = new HeadlessGame(folder, poses: false);
        Preferences.SetInt(TutorialManager.TUTORIAL_LAUNCH_PREFS, 1);
        var main = game.Main;
        var lm = main.LevelManager;
        var badges = main.Indicators;
        var pilot = new Autopilot(game, 1, 0);
        game.RunSeconds(0.3);
        game.TapOn(main.TapToStartButton);
        pilot.LearnLevel();
        // Reads the place from the badges the player sees, not from the level manager; an empty
        // string means that no badge is on.
        string Shown() => badges.FirstRankObject!.activeSelf ? "1ST" : badges.SecondRankObject!.activeSelf ? "2ND" : badges.ThirdRankObject!.activeSelf ? "3RD" : "";
        string before = "";
        var changedWhileHanding = new List<string>();
        Assert.True(game.RunUntil(() =>
        {
            pilot.Drive();
            // The index is held to the last runner, because the relay's counter may equal the
            // number of runners once the last one is through: with 3 runners, 3 becomes 2.
            var r = lm.players[Math.Min(lm.currentPlayer, lm.players.Count - 1)];
            // A hand-over lasts from the ramp jump for as long as the runner is marked as
            // triggered.
            bool handing = r.playerState == PlayerState.Jumping || r.triggered;
            string now = Shown();
            // Nothing is recorded until a badge has been seen, so the first one to appear does not
            // count as a change.
            if (handing && before != "" && now != before) changedWhileHanding.Add($"{before} to {now} at {game.Elapsed:0.0} s");
            // Updated outside hand-overs too, so an overtaking on the track is not blamed on the
            // next hand-over.
            before = now;
            return !main.GameManager.IsGameRunning;
        }, 90));
        Assert.Empty(changedWhileHanding);
        var cont = main.EndUI.ContinueButton!;
        Assert.True(game.RunUntil(() => main.MenuStateMachine.CurrentState == main.EndUI && cont.gameObject.activeInHierarchy && cont.interactable, 20));
        // The first win's rating panel answers Escape with NOT NOW.
        Assert.True(main.Services.Rating.gameObject.activeInHierarchy);
        game.Input.KeyDown(KeyCode.Escape);
        game.Frame();
        game.Input.KeyUp(KeyCode.Escape);
        game.Frame();
        Assert.False(main.Services.Rating.gameObject.activeInHierarchy);
        game.Input.KeyDown(KeyCode.Return);
        game.Frame();
        game.Input.KeyUp(KeyCode.Return);
        game.Frame();
        Assert.True(game.RunUntil(() => main.MenuStateMachine.CurrentState == main.StartUI, 5));
        // Winning moves on by one level, from index 0 to 1.
        Assert.Equal(1, lm.CurrentLevelRawIndex);
    }

    [Fact]
    public void In_a_wide_window_the_fever_light_and_the_rooms_cover_the_whole_view_like_the_panels_backdrops()
    {
        using var game = new HeadlessGame(folder, poses: false, size: (1280, 720));
        var main = game.Main;
        game.RunSeconds(0.2);
        // The light and the pause panel are switched on directly, because only their size matters
        // here and not how a race brings them up.
        main.Race.Effects.StartPartyEffect();
        var pause = main.GameManager.GetComponent<PauseMenu>()!;
        pause.Panel!.SetActive(true);
        game.Frame();
        var wall = main.ChestState.transform.Find("Wall")!;
        var giftBackdrop = main.Rooms.Gift.transform.Find("Backdrop")!;
        foreach (var layer in new Component[] { main.Race.Effects.PartyLightsEffect!, pause.Panel.transform, wall, giftBackdrop })
        {
            var r = layer.GetComponent<Engine.UI.RectTransform>()!.worldRect;
            // Each layer must reach or pass all four edges of the 1280 by 720 view; a backdrop
            // sized for a tall screen would leave strips at the sides.
            Assert.True(r.xMin <= 0f && r.yMin <= 0f && r.xMax >= 1280f && r.yMax >= 720f, $"{layer.name} covers only {r}");
        }
    }

    [Fact]
    public void An_opponents_words_are_no_larger_than_the_players()
    {
        using var game = new HeadlessGame(folder, poses: false);
        var lm = game.Main.LevelManager;
        var own = lm.mainPlayer!.ButtStateAnimation!;
        // World width per character, so words of different lengths can be compared: 5 letters
        // spanning 2 units give 0.4. The lower limit of 1 avoids a division by zero on an empty
        // text.
        float Width(TextMesh tm) => BaloonTextAnimation.WorldWidth(tm, tm.transform) / Math.Max(1, tm.text.Length);
        own.text = "LARGE";
        float players = Width(own);
        foreach (var ai in new[] { lm.mainAi1!, lm.mainAi2! })
        {
            var stage = ai.GetComponent<ButtStateController>()!.ButtStateAnimation!;
            stage.text = "LARGE";
            var thicc = ai.GetComponent<FeverController>()!.thiccText!;
            // Up to a quarter wider is accepted, since letters differ in width and the second word
            // keeps its own text.
            foreach (var word in new[] { stage, thicc })
                Assert.True(Width(word) <= players * 1.25f, $"{ai.name}'s \"{word.text}\" is {Width(word) / players:0.0} times the player's size");
        }
    }

    [Fact]
    public void The_podium_digit_shows_in_front_of_the_winners_feet_above_the_end_screens_card()
    {
        using var game = new HeadlessGame(folder, poses: false);
        Preferences.SetInt(TutorialManager.TUTORIAL_LAUNCH_PREFS, 1);
        var main = game.Main;
        var lm = main.LevelManager;
        var pilot = new Autopilot(game, 1, 0);
        game.RunSeconds(0.3);
        game.TapOn(main.TapToStartButton);
        pilot.LearnLevel();
        Assert.True(game.RunUntil(() => { pilot.Drive(); return !main.GameManager.IsGameRunning; }, 90));
        Assert.True(game.RunUntil(() => main.EndUI.ContinueButton!.gameObject.activeInHierarchy, 10));
        game.RunSeconds(1);
        // The winner has been placed under its podium, so the podium is found by the runner among
        // its children. Single fails the test if no podium or more than one holds a player.
        var podium = lm.placementPlatforms.Single(p => p.GetComponentsInChildren<PlayerController>().Length > 0);
        var label = podium.GetComponent<PlacementPlatform>()!.placeLabel!;
        Assert.Equal("1", label.text);
        var cam = Camera.main!;
        // The digit's glyph, about 0.7 of a line tall and 0.6 wide, in the label's own plane.
        float h = label.lineHeight * 0.35f, w = label.lineHeight * 0.3f;
        var t = label.transform;
        // The label's position is its anchor point, not the middle of the glyph. With a line
        // height of 2, a lower anchor puts the middle 1 unit up and the glyph between 0.3 and 1.7;
        // an upper anchor mirrors that downwards.
        float middle = label.anchor switch
        {
            Engine.UI.TextAnchor.LowerLeft or Engine.UI.TextAnchor.LowerCenter or Engine.UI.TextAnchor.LowerRight => label.lineHeight / 2f,
            Engine.UI.TextAnchor.UpperLeft or Engine.UI.TextAnchor.UpperCenter or Engine.UI.TextAnchor.UpperRight => -label.lineHeight / 2f,
            _ => 0f,
        };
        // The corners are laid out along the label's own axes before projection, so its tilt and
        // the perspective are taken into account.
        var corners = new[] { (-w, -h), (w, -h), (-w, h), (w, h) }
            .Select(c => cam.WorldToScreenPoint(t.position + t.right * c.Item1 + t.up * (middle + c.Item2))).ToArray();
        // The winner stands on the podium's top centre; all of it is drawn above that point.
        float feet = cam.WorldToScreenPoint(podium.transform.position).y;
        // Screen heights grow upwards, so the card's upper edge is its yMax and the digit has to
        // stay above it.
        float cardTop = main.EndUI.progressContent!.transform.parent!.GetComponent<Engine.UI.RectTransform>()!.worldRect.yMax;
        foreach (var c in corners)
        {
            Assert.True(c.y < feet, $"the digit reaches {c.y:0} px up, over the runner standing at {feet:0} px");
            Assert.True(c.y > cardTop, $"the digit reaches {c.y:0} px down, under the card whose top is at {cardTop:0} px");
        }
    }

    /// <summary>
    /// A tall narrow screen leaves the least room at the sides; the wide one checks the opposite
    /// shape.
    /// </summary>
    [Theory]
    [InlineData(360, 900)]
    [InlineData(1280, 720)]
    public void Landing_texts_stay_inside_the_screen_and_show_one_at_a_time(int width, int height)
    {
        using var game = new HeadlessGame(folder, poses: false);
        // The screen size is shared state, so the finally block below puts the usual one back even
        // when an assertion fails.
        Engine.UI.UIScreen.SetSize(width, height);
        try
        {
            Preferences.SetInt(TutorialManager.TUTORIAL_LAUNCH_PREFS, 1);
            var main = game.Main;
            var pilot = new Autopilot(game, 1, 0);
            game.RunSeconds(0.3);
            game.TapOn(main.TapToStartButton);
            pilot.LearnLevel();
            int seen = 0;
            var outside = new List<string>();
            Assert.True(game.RunUntil(() =>
            {
                pilot.Drive();
                var texts = Object.FindObjectsOfType<BaloonTextAnimation>();
                // Checked on every driven frame. The search skips inactive objects, so words at
                // rest do not count.
                Assert.True(texts.Length <= 1, $"{texts.Length} landing texts at once");
                var cam = Camera.main!;
                foreach (var t in texts)
                {
                    seen++;
                    float w = BaloonTextAnimation.WorldWidth(t.tm!, t.transform);
                    var right = cam.transform.right;
                    // Half the width is laid off to either side along the camera's right, and the
                    // ends are read in viewport units, where 0 is the left edge of the screen and
                    // 1 the right.
                    float left = cam.WorldToViewportPoint(t.transform.position - right * (w / 2f)).x;
                    float rightEdge = cam.WorldToViewportPoint(t.transform.position + right * (w / 2f)).x;
                    if (left < 0f || rightEdge > 1f) outside.Add($"{t.tm!.text} from {left:0.00} to {rightEdge:0.00} at {game.Elapsed:0.0} s");
                }
                // Stops once two hand-overs are done, which gives more than one landing to look
                // at.
                return main.LevelManager.currentPlayer >= 2;
            }, 90));
            // An empty list of faults means nothing unless at least one text was seen.
            Assert.True(seen > 0);
            Assert.Empty(outside);
        }
        finally { Engine.UI.UIScreen.SetSize(HeadlessGame.ScreenWidth, HeadlessGame.ScreenHeight); }
    }
}
