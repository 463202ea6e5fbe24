using Engine.UI;
using Headless;
using LevelEditor;
using StudioVantor.LevelEditor.GridSystem;
using VantorGames;
using VantorGames.Content;

namespace Game.Tests;

/// <summary>The editor and the game in one host: a level is made, saved, loaded back, played to a win, and the editor comes back.</summary>
[Collection(ProcessWide.Name)] // it checks the one sound mix
public sealed class PlayTestTests : GameDataTest
{
    private readonly ScriptedInput input = new();

    private EditorHost NewHost()
    {
        UIScreen.SetSize(EditorHarness.Width, EditorHarness.Height);
        var host = new EditorHost(folder, () => new ManualClock(), input);
        host.Frame(1.0 / 60.0);
        return host;
    }

    private static void Frames(EditorHost host, int n)
    {
        for (int i = 0; i < n; i++) host.Frame(1.0 / 60.0);
    }

    [Fact]
    public void ALevelMadeSavedAndReloadedIsWonInThePlayTestAndTheEditorComesBackAsItWas()
    {
        using var host = NewHost();
        var ed = host.Editor;
        var ui = ed.UI;
        // A short course with jelly to collect and a cone to go round, laid out with the editor's own controls.
        ui.OnClick_AddPlatform();
        ui.OnClick_AddPlatform();
        ui.OnClick_LevelEnd();
        foreach (var (p, length) in ui.SortedPlatforms().Zip(new[] { 35f, 25f, 25f }))
        {
            GridMoveController.SelectedLevelEditorPlatform = p;
            ui.OnPlatformSelected(p);
            ed.Length.value = length;
        }
        GridMoveController.ResetInput();
        var root = ui.levelRoot!;
        void Put(int id, float x, float z) => ui.OnClick_AddObject(id)!.GetComponentInChildren<LevelEditorObjectChild>()!.transform.position = root.TransformPoint(new Vector3(x, 0f, z));
        Put(PlaceableObjects.JellyRow, 0f, 10.125f);
        Put(PlaceableObjects.Cone, -1f, 20.125f);
        Put(PlaceableObjects.BigJelly, 0f, 70.125f);
        Put(PlaceableObjects.Jelly, 0.5f, 125.125f);
        Frames(host, 2);
        ui.levelIdInput!.text = "42";
        Assert.True(EventSystem.Click(ed.SaveButton));
        Assert.False(ed.Dialog.IsOpen, ed.Dialog.Message);
        Assert.True(File.Exists(Path.Combine(folder, "level_42.json")));
        ui.Clear();
        Assert.True(ui.Load(), ed.Dialog.Message);
        Frames(host, 6);

        // Where the author was: a moved camera and a selected object.
        ed.Camera.transform.position += new Vector3(-3f, 2f, 10f);
        var cone = ui.PlacedObjects().Single(c => c.id == PlaceableObjects.Cone).GetComponent<GridObject>()!;
        GridMoveController.SelectObjectAndPiece(cone, cone.MyPieces[0]);
        ui.OnObjectSelected(cone);
        var camera = ed.Camera.transform.position;
        var layout = LevelFile.Write(ui.BuildLevel(42));

        Assert.True(EventSystem.Click(ed.PlayTestButton));
        Frames(host, 1);
        var test = host.PlayTest;
        Assert.NotNull(test);
        Assert.Same(test!.Scene, Scene.Active);
        Assert.Equal(42, Assert.Single(test.Main.LevelManager.Levels).LevelID);

        // Played to the end by the autopilot, on the portrait screen the game is made for.
        UIScreen.SetSize(HeadlessGame.ScreenWidth, HeadlessGame.ScreenHeight);
        var game = new HeadlessGame(test.Scene, test.Loop, input, test.Session);
        var pilot = new Autopilot(game, seed: 1, failRate: 0);
        var main = test.Main;
        Assert.True(game.RunUntil(() => main.MenuStateMachine.CurrentState == main.StartUI, 5));
        game.RunSeconds(0.2);
        game.TapOn(main.TapToStartButton);
        pilot.LearnLevel();
        pilot.NewLevel();
        double started = game.Elapsed;
        while (main.GameManager.IsGameRunning && game.Elapsed - started < 120)
        {
            pilot.Drive();
            game.Frame();
        }
        Assert.True(game.RunUntil(() => main.MenuStateMachine.CurrentState == main.EndUI, 30));
        Assert.True(main.EndUI.IsWin, "the autopilot lost the edited level");
        Assert.InRange(main.EndUI.MyPlace, 1, 3);

        // Back to the editor: as it was left.
        UIScreen.SetSize(EditorHarness.Width, EditorHarness.Height);
        Assert.True(EventSystem.Click(test.BackButton));
        host.AfterFrame();
        Assert.Null(host.PlayTest);
        Assert.Same(host.Scene, Scene.Active);
        // Nothing of the game is left to reach.
        Assert.True(test.Scene.IsTornDown);
        Assert.Null(GameManager.Instance);
        Frames(host, 3);
        Assert.Equal(camera, ed.Camera.transform.position);
        Assert.Same(cone, GridMoveController.SelectedGridObject);
        Assert.Equal(layout, LevelFile.Write(ui.BuildLevel(42)));
        Assert.False(ui.HasUnsavedChanges);
        Assert.Equal(1f, Time.timeScale);
        Assert.Null(Audio.currentMusic);
        // And it still edits.
        ui.OnClick_AddPlatform();
        Assert.Equal(4, ui.SortedPlatforms().Count);
    }

    [Fact]
    public void APlayTestOfAnUnplayableLevelIsRefusedAndClosingDuringOneReturnsToTheEditorFirst()
    {
        using var host = NewHost();
        var ui = host.Editor.UI;
        ui.OnClick_AddPlatform();
        Assert.True(EventSystem.Click(host.Editor.PlayTestButton));
        Frames(host, 1);
        Assert.Null(host.PlayTest);
        Assert.Contains("cannot be played yet", host.Editor.Dialog.Message);
        host.Editor.Dialog.Confirm();

        ui.OnClick_LevelEnd();
        var end = ui.SortedPlatforms()[^1];
        GridMoveController.SelectedLevelEditorPlatform = end;
        ui.OnPlatformSelected(end);
        host.Editor.Length.value = 20f;
        // F5 starts a play-test and F5 ends it.
        input.KeyDown(PlayTest.Key).KeyUp(PlayTest.Key);
        Frames(host, 2);
        Assert.NotNull(host.PlayTest);
        Frames(host, 30);
        input.KeyDown(PlayTest.Key).KeyUp(PlayTest.Key);
        Frames(host, 2);
        Assert.Null(host.PlayTest);
        // The game's own QUIT leaves the play-test, not the editor.
        Assert.True(EventSystem.Click(host.Editor.PlayTestButton));
        Frames(host, 30);
        Application.Quit();
        host.AfterFrame();
        Assert.Null(host.PlayTest);
        Assert.False(host.QuitConfirmed);
        Assert.False(Application.isQuitting);
        Assert.False(host.Editor.Dialog.IsOpen);
        Assert.True(EventSystem.Click(host.Editor.PlayTestButton));
        Frames(host, 30);
        Assert.NotNull(host.PlayTest);
        // The window's close button: back in the editor, which asks about the unsaved level before anything is lost.
        host.RequestQuit();
        Assert.Null(host.PlayTest);
        Assert.False(host.QuitConfirmed);
        Assert.Contains("unsaved", host.Editor.Dialog.Message);
        Assert.True(EventSystem.Click(host.Editor.Dialog.yesButton!));
        Assert.True(host.QuitConfirmed);
    }
}
