/*
 * Runs a real level headless under the autopilot until the camera begins its look-aside, then
 * records the camera's heading for 120 further frames. The headings must show a turn wide enough
 * to notice, while the rotation between neighbouring frames stays too small to look like a jump.
 */
using Headless;
using VantorGames;

namespace Game.Tests;

/// <summary>The camera's swings at a real hand-over, headless, played by the autopilot.</summary>
public sealed class CameraSwingTests : GameDataTest
{
    /// <summary>
    /// Maps a 0 to 360 degree heading onto -180 to 180, so a camera drifting from 1° to 359° reads
    /// as 1 to -1 and not as a 358° swing.
    /// </summary>
    private static float Yaw(Transform t)
    {
        float y = t.eulerAngles.y;
        return y > 180f ? y - 360f : y;
    }

    [Fact]
    public void TheLandingSwingGlancesAtTheNextRunnerAndTurnsBackWithoutASnap()
    {
        using var game = new HeadlessGame(folder, poses: false);
        var main = game.Main;
        var cam = CameraManager.Instance!;
        var pilot = new Autopilot(game, 1, 0);
        game.RunSeconds(0.3);
        game.TapOn(main.TapToStartButton);
        pilot.LearnLevel();
        Assert.True(game.RunUntil(() => { pilot.Drive(); return cam.isLookAt2; }, 60), "no landing swing began");
        var yaws = new List<float> { Yaw(cam.transform) };
        var turns = new List<float>();
        var last = cam.transform.rotation;
        for (int i = 0; i < 120; i++)
        {
            pilot.Drive();
            game.Frame();
            yaws.Add(Yaw(cam.transform));
            // Measures the whole rotation, so a jump in pitch or roll counts as well as one in
            // heading.
            turns.Add(Quaternion.Angle(last, cam.transform.rotation));
            last = cam.transform.rotation;
        }
        var steps = turns;
        float widest = yaws.Max(y => MathF.Abs(y - yaws[0]));
        Assert.True(widest > 3f, $"the camera never turned (at most {widest:F1}°)");
        Assert.True(steps.Max() < 4f, $"the camera turned {steps.Max():F1}° in one frame (frame {steps.IndexOf(steps.Max())}): {string.Join(" ", yaws.Select(y => y.ToString("F1")))}");
    }
}
