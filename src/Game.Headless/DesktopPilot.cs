using VantorGames;

namespace Headless;

/// <summary>
/// The autopilot's use of the desktop panels, as a player would: a look at the settings from the first start
/// screen (and straight back), and now and then a short pause in a race, resumed with RESUME. It pauses only while
/// the runner is on the ground, so a run plays out the same with or without its pauses.
/// </summary>
public sealed class DesktopPilot(HeadlessGame game, int seed)
{
    /// <summary>Share of races with a pause in them.</summary>
    public const double PauseChance = 1.0 / 3.0;
    public const double PauseSeconds = 0.5;

    // its own randomness, so the race autopilot's choices stay the same
    private readonly RandomSource rng = new(seed * 7919 + 17);
    private float pauseAt = -1f;

    /// <summary>Whether the race now under way was paused (once).</summary>
    public bool PausedThisRace { get; private set; }

    private MainScene Main => game.Main;

    /// <summary>Opens the settings from the start screen, looks, and goes BACK. Returns whether the panel opened and closed.</summary>
    public bool VisitSettings()
    {
        var d = Main.Desktop;
        if (!d.SettingsButton.isActiveAndEnabled) return false;
        game.TapOn(d.SettingsButton);
        bool opened = d.SettingsPanel.IsOpen;
        game.RunSeconds(0.3);
        if (opened) game.TapOn(d.SettingsPanel.BackButton!);
        return opened && !d.SettingsPanel.IsOpen;
    }

    /// <summary>Decides whether (and when) the coming race gets a pause.</summary>
    public void BeginRace()
    {
        PausedThisRace = false;
        pauseAt = rng.NextFloat() < PauseChance ? 1.5f + rng.NextFloat() * 2.5f : -1f;
    }

    /// <summary>Called each race frame: pauses once the moment has come and the runner is running on the ground.</summary>
    public void Drive()
    {
        if (PausedThisRace || pauseAt < 0f || GameManager.LevelTime < pauseAt) return;
        var lm = Main.LevelManager;
        if (lm.currentPlayer < 0 || lm.currentPlayer >= lm.players.Count) return;
        var r = lm.players[lm.currentPlayer];
        var cam = Main.Race.Camera;
        if (r.playerState != PlayerState.Moving || r.airborne || r.isSlowMo || cam.isLookAt || cam.isLookAt2) return;
        var pause = Main.Desktop.Pause;
        game.Input.SetPointer(game.Input.Position, false);
        game.Input.KeyDown(KeyCode.Escape).KeyUp(KeyCode.Escape);
        game.Frame();
        game.Frame();
        if (!pause.IsPaused) return;
        PausedThisRace = true;
        game.RunSeconds(PauseSeconds);
        game.TapOn(pause.ResumeButton!);
    }
}
