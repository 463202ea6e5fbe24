/*
 * Runs step scripts against the real headless game and checks their exit codes and JSON output.
 * Most tests go through Run, which parses the steps, lets RaceRun build the game and executes the
 * script in its callback, with an optional check on the live game afterwards. Tests of the parser
 * call StepScript.Parse directly and need no running game. Scripts act on the start screen by
 * default, or on what follows the races when levels are asked for.
 */
using System.Text.Json;
using Engine.UI;
using Headless;
using VantorGames;

namespace Game.Tests;

/// <summary>The simulator's steps, run on the real game headless as the simulator runs them.</summary>
public sealed class StepScriptTests : GameDataTest
{
    /// <summary>
    /// Collects level lines and step output in one writer, so Lines holds them in printed order.
    /// With levels at 0 the steps meet a fresh start screen.
    /// </summary>
    private (int Code, List<JsonElement> Lines) Run(string[] steps, int levels = 0, (int, int)? size = null, Action<HeadlessGame>? check = null)
    {
        var script = StepScript.Parse(steps, out var error);
        Assert.True(script is not null, error);
        var output = new StringWriter();
        // The script's code is handed back through RaceRun and becomes the run's own. The check
        // runs even after a failed step, and cannot change that code.
        int code = RaceRun.Run(new RaceRun.Options(levels, folder, 1, 0, new Dictionary<string, string>(), Size: size), output, game =>
        {
            int c = script!.Run(game, output);
            check?.Invoke(game);
            return c;
        });
        return (code, output.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(l => JsonDocument.Parse(l).RootElement).ToList());
    }

    /// <summary>
    /// Single makes this fail both when the name is missing and when two controls share it.
    /// </summary>
    private static JsonElement Control(JsonElement dump, string name) =>
        dump.GetProperty("controls").EnumerateArray().Single(c => c.GetProperty("name").GetString() == name);

    [Theory]
    [InlineData(540, 960)]
    [InlineData(1280, 720)]
    public void TheStartScreenIsDumpedAndAPressAtADumpedCentreReachesItsControl(int w, int h)
    {
        var reached = new List<string?>();
        var (code, lines) = Run(["wait 1", "dump-ui"], size: (w, h), check: game =>
        {
            // A press at each dumped rectangle's centre, counted from the top left as in a window, reaches that control.
            foreach (var c in JsonSerializer.SerializeToElement(StepScript.DumpUiLine(game)).GetProperty("controls").EnumerateArray())
            {
                var r = c.GetProperty("rect").EnumerateArray().Select(v => v.GetSingle()).ToArray();
                // Rectangles are x, y, width and height with y measured from the top, while
                // Resolve measures from the bottom, hence the flip. At height 960, a rectangle of
                // 100, 700, 200, 100 is pressed at x 200 and y 960 - 750 = 210.
                reached.Add(EventSystem.current!.Resolve(new Vector2(r[0] + r[2] / 2f, h - (r[1] + r[3] / 2f))).control?.name);
            }
        });
        Assert.Equal(0, code);
        var dump = Assert.Single(lines);
        Assert.Equal([w, h], dump.GetProperty("size").EnumerateArray().Select(v => v.GetInt32()));
        var names = dump.GetProperty("controls").EnumerateArray().Select(c => c.GetProperty("name").GetString()).ToList();
        Assert.Contains("TapToStartButton", names);
        // Compares order as well as content: a control covered by another, or one that resolves to
        // nothing, puts a different name or a null in its place.
        Assert.Equal(names, reached);
        var button = Control(dump, "TapToStartButton");
        Assert.Equal("Canvas/MainStateMachine/Menu/StartUI/TapToStartButton", button.GetProperty("path").GetString());
        Assert.Equal("TAP TO START", button.GetProperty("text").GetString());
        Assert.True(button.GetProperty("interactable").GetBoolean());
        var rect = button.GetProperty("rect").EnumerateArray().Select(v => v.GetDouble()).ToArray();
        Assert.True(rect[0] >= 0 && rect[1] >= 0 && rect[0] + rect[2] <= w && rect[1] + rect[3] <= h, string.Join(",", rect));
        Assert.True(rect[1] > h / 2, "the button sits in the lower half, counted from the top");
    }

    [Fact]
    public void TheReadmeExampleStartsTheRaceAndReportsIt()
    {
        var (code, lines) = Run(["wait 1", "dump-ui", "tap TapToStartButton", "wait 2", "state"]);
        Assert.Equal(0, code);
        Assert.Equal(["dump-ui", "state"], lines.Select(l => l.GetProperty("step").GetString()));
        var state = lines[1];
        Assert.Equal("Gameplay", state.GetProperty("main").GetString());
        Assert.True(state.GetProperty("running").GetBoolean());
        Assert.Equal(1, state.GetProperty("level").GetInt32());
        Assert.Equal(0, state.GetProperty("coins").GetInt32());
        // The race clock starts with the tap, so the two second wait should show as about 2, give
        // or take a tenth.
        Assert.InRange(state.GetProperty("levelTime").GetSingle(), 1.9f, 2.1f);
    }

    [Fact]
    public void KeysAndChecksDriveTheFlowAndAStepAfterTheLevelsSeesTheirResult()
    {
        // The requested level is won before these steps run, which is why the start screen already
        // offers level 2 and nothing is running until Space is pressed.
        var (code, lines) = Run(["expect menu=StartUI", "expect LevelNumber.text=2", "expect running=false", "key Space", "wait 0.5",
            "expect running=true", "expect TapToStartButton.active=false"], levels: 1);
        Assert.Equal(0, code);
        Assert.Equal(2, lines.Count); // the level's line and the summary; the checks print nothing when they hold
        Assert.Equal("win", lines[0].GetProperty("result").GetString());
    }

    [Theory]
    [InlineData("tap NoSuchButton", StepScript.TapFailed, "tap NoSuchButton: no active control has that name or path")]
    [InlineData("expect menu=EndUI", StepScript.ExpectFailed, "expect menu=EndUI does not hold: menu is StartUI")]
    [InlineData("expect coins=5", StepScript.ExpectFailed, "expect coins=5 does not hold: coins is 0")]
    [InlineData("expect Nothing.text=1", StepScript.ExpectFailed, "expect Nothing.text=1: no state field or object property \"Nothing.text\"")]
    public void AStepThatCannotBeDoneStopsTheRunWithItsCodeAndSaysWhy(string step, int expectedCode, string message)
    {
        // The trailing state step would print a second line if the script carried on, so the
        // single line below proves that it stopped.
        var (code, lines) = Run(["wait 0.2", step, "state"]);
        Assert.Equal(expectedCode, code);
        var error = Assert.Single(lines);
        Assert.StartsWith(message, error.GetProperty("error").GetString());
        if (expectedCode == StepScript.TapFailed)
            Assert.Contains("Canvas/MainStateMachine/Menu/StartUI/TapToStartButton", error.GetProperty("controls").EnumerateArray().Select(c => c.GetString()));
    }

    [Fact]
    public void AControlThatCannotBePressedNowIsNotTapped()
    {
        // The first tap starts the race and hides the button, so half a second later the same name
        // matches no active control.
        var (code, lines) = Run(["tap TapToStartButton", "wait 0.5", "tap TapToStartButton"]);
        Assert.Equal(StepScript.TapFailed, code);
        Assert.Contains("no active control", Assert.Single(lines).GetProperty("error").GetString());
    }

    [Fact]
    public void AWaitEndsEvenWhileTheGameStandsStill()
    {
        var (code, _) = Run(["wait 0.1"], check: game =>
        {
            // At scale zero the game's scaled time stops advancing. A wait that counted only that
            // time would hang here instead of failing an assertion.
            Time.timeScale = 0f;
            Assert.Equal(0, StepScript.Parse(["wait 0.5"], out _)!.Run(game, TextWriter.Null));
        });
        Assert.Equal(0, code);
    }

    [Theory]
    [InlineData("jump")]
    [InlineData("wait")]
    [InlineData("wait -1")]
    [InlineData("wait soon")]
    [InlineData("tap")]
    [InlineData("key Banana")]
    [InlineData("key 32")]
    [InlineData("dump-ui now")]
    [InlineData("expect menu")]
    [InlineData("expect =1")]
    public void ABadStepIsRefusedBeforeAnythingRuns(string step)
    {
        // The valid step in front shows that one bad step refuses the whole script. A number such
        // as 32 would pass .NET's plain enum parsing, yet it has to be refused as a key.
        Assert.Null(StepScript.Parse(["wait 1", step], out var error));
        Assert.Contains($"\"{step}\" is not a step", error);
    }

    /// <summary>
    /// Of the four entries the comment and the empty one are dropped, and the padded key step still
    /// parses, which leaves 2.
    /// </summary>
    [Fact]
    public void AScriptSkipsBlankLinesAndComments() =>
        Assert.Equal(2, StepScript.Parse(["# start the run", "", "  key Return ", "wait 1"], out _)!.Count);
}
