/*
 * Checks what the opponents indicator shows: a badge for the player's place in "top" mode, or
 * arrows towards off-screen opponents in "left_right" mode. The arithmetic for arrow height, tilt
 * and rank is tested through static methods. The display tests build a Board, move the player and
 * the two opponents by hand, and step once so the indicator catches up before it is read. A Board
 * changes the global screen size, so it must be disposed.
 */
using Engine.UI;
using VantorGames;

namespace Game.Tests;

public class IndicatorTests
{
    /// <summary>
    /// A lead is positive when the opponent is behind the player. Height is -300 - 40 * lead, held
    /// within half the screen less 300: 5 gives -500, while -40 would give 1300 and is held at 660.
    /// Tilt is 90 + 5 * lead, held within 15 to 165, and slot 1 gets the negative.
    /// </summary>
    [Theory]
    [InlineData(5f, -500f, 115f, -115f)]     // 5 behind the player
    [InlineData(-20f, 500f, 15f, -15f)]      // 20 ahead: 90 - 100 raised to 15
    [InlineData(-40f, 660f, 15f, -15f)]      // far ahead: held 300 under the top
    [InlineData(40f, -660f, 165f, -165f)]    // far behind: held 300 over the bottom
    [InlineData(0f, -300f, 90f, -90f)]
    public void Arrow_height_and_tilt_on_a_1920_pixel_screen(float lead, float y, float tilt0, float tilt1)
    {
        Assert.Equal(y, OpponentsIndicatorController.ArrowY(lead, 1920), 3);
        Assert.Equal(tilt0, OpponentsIndicatorController.ArrowTilt(lead, 0), 3);
        Assert.Equal(tilt1, OpponentsIndicatorController.ArrowTilt(lead, 1), 3);
    }

    [Fact]
    public void On_a_1920_pixel_screen_the_arrows_stay_between_minus_and_plus_660()
    {
        for (float d = -200f; d <= 200f; d += 0.5f)
            Assert.InRange(OpponentsIndicatorController.ArrowY(d, 1920), -660f, 660f);
        // An odd height drops the remainder when halved.
        Assert.Equal(661f - 300f, OpponentsIndicatorController.ArrowY(-100f, 1323), 3);
    }

    /// <summary>
    /// The player's place is 1 ahead of both, 2 between them and 3 behind both, whichever opponent
    /// is which. Being level with either one gives 0, meaning no place.
    /// </summary>
    [Theory]
    [InlineData(5f, 1f, 2f, 1)]
    [InlineData(1.5f, 1f, 2f, 2)]
    [InlineData(1.5f, 2f, 1f, 2)]
    [InlineData(0f, 1f, 2f, 3)]
    [InlineData(1f, 1f, 2f, 0)]
    [InlineData(2f, 1f, 2f, 0)]
    [InlineData(0f, 0f, 0f, 0)]
    public void The_place_comes_from_positions_along_the_track(float p, float a, float b, int rank) =>
        Assert.Equal(rank, OpponentsIndicatorController.Rank(p, a, b));

    /// <summary>A game screen with the indicators, a camera, the player's runner and two opponent stand-ins.</summary>
    private sealed class Board : IDisposable
    {
        public RaceCourse C { get; }
        public OpponentsIndicatorController Ind { get; }
        public Transform A { get; }
        public Transform B { get; }

        public Board(string mode)
        {
            C = new RaceCourse();
            UIScreen.SetSize(1080, 1920);
            C.H.Loop.Frame(0.02);
            // The mode is set before the indicators are built and initialised, so a Board keeps
            // one mode throughout its test.
            PangolinSDK.RemoteConfig.GetInstance().Replace(new Dictionary<string, string?> { ["opponent_indicator"] = mode });
            var canvas = new GameObject("Canvas");
            canvas.AddComponent<RectTransform>();
            canvas.AddComponent<Canvas>();
            Ind = OpponentsContent.BuildIndicators(canvas.transform);
            // A has to be made before B: the first opponent becomes mainAi1 and the second
            // mainAi2, which ties A to the arrow of slot 0.
            A = Opponent("A", -10f);
            B = Opponent("B", -20f);
            C.GM.IsGameRunning = true;
            C.Steps(1);
            // Runs after both opponents exist, because the arrows take their colours from the
            // opponents' models.
            Ind.Initialize();
        }

        private Transform Opponent(string name, float x)
        {
            var go = Object.Instantiate(OpponentRunner.CreateTemplate(), new Vector3(x, 0f, 0f), Quaternion.identity);
            go.name = name;
            // A kinematic body is not moved by gravity or contacts, so each opponent stays where
            // the test puts it.
            go.GetComponent<Rigidbody>()!.isKinematic = true;
            var ai = go.GetComponent<AiController>()!;
            if (C.LM.mainAi1 is null) C.LM.mainAi1 = ai; else C.LM.mainAi2 = ai;
            return go.transform;
        }

        public void Dispose()
        {
            // The screen size is shared between tests and would otherwise stay at 1080 by 1920
            // after this one.
            Screen.ResetToDefaults();
            C.Dispose();
        }
    }

    [Fact]
    public void Badges_show_one_place_pulsing_once_and_the_leader_wears_the_crown()
    {
        using var b = new Board("top");
        var crown = b.C.Main.CurrentCharacter!.CrownObject!;
        Assert.False(b.Ind.FirstRankObject!.activeSelf || b.Ind.SecondRankObject!.activeSelf || b.Ind.ThirdRankObject!.activeSelf);
        b.C.Steps(5);
        Assert.False(b.Ind.FirstRankObject.activeSelf || b.Ind.SecondRankObject.activeSelf || b.Ind.ThirdRankObject.activeSelf);

        b.A.position = new Vector3(-10f, 0f, 3f);
        b.C.Steps(1);
        Assert.False(b.Ind.SecondRankObject.activeSelf); // level with B: no place yet
        // The player at 0 now lies between A at 3 and B at -1, which makes it second.
        b.B.position = new Vector3(-20f, 0f, -1f);
        b.C.Steps(1);
        Assert.True(b.Ind.SecondRankObject.activeSelf);
        Assert.False(crown.activeSelf);

        b.C.Main.transform.position = new Vector3(0f, 0f, 5f);
        b.C.Steps(1);
        Assert.True(b.Ind.FirstRankObject.activeSelf);
        Assert.False(b.Ind.SecondRankObject.activeSelf);
        Assert.True(crown.activeSelf);
        // Just under a quarter of a second in, the pulse is near its largest; 0.3 seconds later
        // the badge must be back at its normal size.
        b.C.Seconds(0.24f);
        Assert.InRange(b.Ind.FirstRankObject.transform.localScale.x, 1.3f, 1.5f);
        b.C.Seconds(0.3f);
        Assert.Equal(1f, b.Ind.FirstRankObject.transform.localScale.x, 2);
        // Staying first does not pulse again.
        b.C.Main.transform.position = new Vector3(0f, 0f, 6f);
        b.C.Seconds(0.1f);
        Assert.Equal(1f, b.Ind.FirstRankObject.transform.localScale.x, 3);

        // Hiding the indicator takes the crown off as well, although the player is still in the
        // lead.
        b.Ind.HideIndicator();
        Assert.False(b.Ind.FirstRankObject.activeSelf);
        Assert.False(crown.activeSelf);
    }

    [Fact]
    public void Arrows_show_for_opponents_off_screen_and_never_a_badge()
    {
        using var b = new Board("left_right");
        var arrow0 = b.Ind.IndicatorAIO!;
        var image0 = arrow0.GetComponent<Image>()!;
        Assert.Equal(1f, b.Ind._indicator0Image!.color.a); // coloured by the opponent's model at the start
        b.C.Steps(1);
        Assert.Equal(1920, b.Ind._screenHeight);

        // 5 units behind the player and far to the side: off screen.
        b.C.Main.transform.position = new Vector3(0f, 0f, 5f);
        // The lead is 5 - 0 = 5, so the height is -300 - 200 = -500 and the tilt 90 + 25 = 115.
        b.A.position = new Vector3(-60f, 0f, 0f);
        b.C.Steps(1);
        Assert.Equal(1f, image0.color.a);
        Assert.Equal(-500f, arrow0.anchoredPosition.y, 2);
        Assert.Equal(115f, arrow0.eulerAngles.z, 2);

        // Back in front of the camera: the arrow hides and stays where it was.
        b.A.position = new Vector3(0f, 1f, 12f);
        b.C.Steps(1);
        Assert.Equal(0f, image0.color.a);
        Assert.Equal(-500f, arrow0.anchoredPosition.y, 2);
        // The player at 5 is between A at 12 and B at 0, so the "top" mode would show the second
        // badge here.
        Assert.False(b.Ind.FirstRankObject!.activeSelf || b.Ind.SecondRankObject!.activeSelf || b.Ind.ThirdRankObject!.activeSelf);
    }

    [Fact]
    public void An_unknown_mode_shows_neither_badges_nor_arrows()
    {
        using var b = new Board("middle");
        // The player leads both opponents and A is off screen, so either known mode would have
        // something to show.
        b.C.Main.transform.position = new Vector3(0f, 0f, 5f);
        b.A.position = new Vector3(-60f, 0f, 0f);
        b.C.Steps(3);
        Assert.False(b.Ind.FirstRankObject!.activeSelf);
        Assert.Equal(0f, b.Ind.IndicatorAIO!.GetComponent<Image>()!.color.a);
    }
}
