using Engine.UI;
using VantorGames;

namespace Headless;

/// <summary>
/// Plays the real flow the way a good player would: taps to start, steers for collectables and around obstacles
/// with a held pointer, taps in slow motion when the runner is over the balloon's middle, and on the end screen
/// takes the tripled offer when a video can be watched (else Continue), or Retry (or, with
/// <see cref="TakeSecondChance"/>, the second chance once per level when a video can be watched). With
/// <see cref="FailRate"/> it mistimes that share of its drop taps on purpose; with <see cref="TapOffset"/> every drop
/// comes that many real seconds after its ideal moment (earlier when negative); with <see cref="NoTap"/> it never
/// drops at all. Whatever comes up over the screens it answers as a player would (<see cref="AnswerOverlays"/>): it
/// watches a rewarded video to its end (or skips it, with <see cref="Ads"/>), closes an interstitial once it can, and
/// leaves the rating panel with NOT NOW.
/// </summary>
public sealed class Autopilot
{
    private readonly HeadlessGame game;
    private readonly RandomSource rng;
    public double FailRate { get; }
    /// <summary>Off: runs into whatever is in the way (for showing an obstacle hit).</summary>
    public bool AvoidObstacles { get; set; } = true;
    /// <summary>On: heads for the next obstacle instead of the next collectable.</summary>
    public bool SeekObstacles { get; set; }
    /// <summary>Real seconds after the ideal moment (the runner over the balloon's middle) at which each drop tap comes.</summary>
    public double TapOffset { get; set; }
    /// <summary>On: never taps to drop; a jump flies on past its balloon.</summary>
    public bool NoTap { get; set; }
    /// <summary>On: a failed level takes the second chance (once per level) when a video can be watched.</summary>
    public bool TakeSecondChance { get; set; }
    /// <summary>How the pilot watches rewarded videos (a failing network is the network's business: see RaceRun).</summary>
    public AdViewer Ads { get; set; } = AdViewer.Watch;
    /// <summary>Real seconds a skipping viewer looks at a video before skipping it.</summary>
    public const double SkipAfter = 1.0;
    /// <summary>What the pilot did over the screens, in order ("rewarded watched", "interstitial closed", "rating not now").</summary>
    public List<string> OverlayLog { get; } = new();

    /// <summary>Pixels of drag per frame that move the runner one unit sideways (gain 12 over twice the screen width).</summary>
    private float PixelsPerUnit => 2f * game.Width / 12f;
    private const float LookAhead = 6f;
    private const float Margin = 0.5f;
    private const float Bound = 1.25f;

    private readonly List<Collider> obstacles = new();
    private readonly List<Collider> collectables = new();
    // How far each obstacle (by its place in the list) has been seen to sweep sideways, once it has been seen.
    private readonly List<(float min, float max, bool seen)> sweeps = new();
    private bool holding;
    private float pointerX;
    private bool mistimeThisJump;
    private bool tapped;
    private int framesSinceTap;
    private int lastRunner = -1;

    public Autopilot(HeadlessGame game, int seed, double failRate)
    {
        this.game = game;
        rng = new RandomSource(seed);
        FailRate = failRate;
    }

    private MainScene Main => game.Main;
    private LevelManager Levels => Main.LevelManager;

    /// <summary>Collects the contact volumes of the built level on the player's lane.</summary>
    public void LearnLevel()
    {
        obstacles.Clear();
        collectables.Clear();
        sweeps.Clear();
        var root = Levels.lastCreatedLevelTemplate;
        if (!root) return;
        foreach (var c in root!.GetComponentsInChildren<Collider>())
        {
            if (!c.isTrigger || Math.Abs(c.bounds.center.x) > 3f) continue;
            if (c.CompareTag("Obstacle")) obstacles.Add(c);
            else if (c.CompareTag("Collectable")) collectables.Add(c);
        }
        for (int i = 0; i < obstacles.Count; i++) sweeps.Add(default);
        // A chest key stands in for one big jelly: run through it too.
        foreach (var key in Levels.ChestKeys)
        {
            if (!key || !key.activeSelf) continue;
            foreach (var c in key.GetComponentsInChildren<Collider>())
                if (c.isTrigger && c.CompareTag("ChestKey") && Math.Abs(c.bounds.center.x) <= 3f) collectables.Add(c);
        }
        holding = false;
        lastRunner = -1;
    }

    /// <summary>One frame of play: decides the input for the coming frame.</summary>
    public void Drive()
    {
        var r = CurrentRunner();
        if (r is null) return;
        if (Levels.currentPlayer != lastRunner)
        {
            lastRunner = Levels.currentPlayer;
            tapped = false;
            mistimeThisJump = rng.NextFloat() < FailRate;
        }
        TrackSweeps();
        if (r.isSlowMo || r.playerState == PlayerState.Jumping || r.airborne || r.stopped)
        {
            Release();
            // A tap the game ignored (before the launch hand was ever shown) may be followed by another.
            if (tapped && r.isSlowMo && ++framesSinceTap > 10) tapped = false;
            if (r.isSlowMo && !NoTap && (Time.timeScale == 0f || (!tapped && ShouldTap(r))))
            {
                tapped = true;
                framesSinceTap = 0;
                var p = new Vector2(game.Width / 2f, game.Height / 2f);
                game.Input.Tap(p);
            }
            return;
        }
        tapped = false;
        Steer(r);
    }

    private PlayerController? CurrentRunner()
    {
        var lm = Levels;
        return lm.currentPlayer >= 0 && lm.currentPlayer < lm.players.Count ? lm.players[lm.currentPlayer] : null;
    }

    private bool ShouldTap(PlayerController r)
    {
        if (NoTap) return false;
        var lm = Levels;
        if (lm.currentPlayer >= lm.solvers.Count) return true;
        // A mistimed tap comes at once, well before the balloon.
        if (mistimeThisJump) return true;
        float balloonZ = lm.solvers[lm.currentPlayer].transform.position.z;
        return DropNow(balloonZ - r.transform.position.z, r.rigidbody ? r.rigidbody!.velocity.z : 0f, Time.timeScale, TapOffset);
    }

    /// <summary>
    /// Whether a tap given now (it reaches the game in the coming frame, after that frame's physics) comes nearest to
    /// <paramref name="offset"/> real seconds after the runner is over the balloon's middle, <paramref name="dz"/>
    /// ahead at <paramref name="speed"/> game units a second and time scale <paramref name="timeScale"/>. A moment
    /// already gone drops at once.
    /// </summary>
    public static bool DropNow(float dz, float speed, float timeScale, double offset)
    {
        double perRealSecond = speed * timeScale;
        if (perRealSecond <= 1e-3) return dz <= 0f;
        double untilMiddle = dz / perRealSecond;
        return untilMiddle + offset - HeadlessGame.FrameTime < HeadlessGame.FrameTime / 2;
    }

    private void TrackSweeps()
    {
        for (int i = 0; i < obstacles.Count; i++)
        {
            var o = obstacles[i];
            if (!o || !o.gameObject.activeInHierarchy) continue;
            var b = o.bounds;
            var s = sweeps[i];
            sweeps[i] = s.seen ? (Math.Min(s.min, b.min.x), Math.Max(s.max, b.max.x), true) : (b.min.x, b.max.x, true);
        }
    }

    private void Steer(PlayerController r)
    {
        var pos = r.transform.position;
        float preferred = pos.x;
        float best = float.MaxValue;
        foreach (var c in SeekObstacles ? obstacles : collectables)
        {
            if (!c || !c.gameObject.activeInHierarchy) continue;
            float dz = c.bounds.center.z - pos.z;
            if (dz < 0.3f || dz > LookAhead + 2f) continue;
            if (dz < best)
            {
                best = dz;
                preferred = Math.Clamp(c.bounds.center.x, -Bound, Bound);
            }
        }
        float target = preferred, bestCost = float.MaxValue;
        if (AvoidObstacles) CollectSpans(pos.z);
        for (float x = -Bound; x <= Bound + 1e-3f; x += 0.05f)
        {
            float cost = Math.Abs(x - preferred) + 0.3f * Math.Abs(x - pos.x);
            if (AvoidObstacles && Blocked(x)) cost += 100f;
            if (cost < bestCost)
            {
                bestCost = cost;
                target = x;
            }
        }
        float move = Math.Clamp((target - pos.x) * PixelsPerUnit * 0.6f, -18f, 18f);
        if (!holding || pointerX + move < 0f || pointerX + move > game.Width)
        {
            // Lift the finger and put it down in the middle again.
            if (holding) { Release(); return; }
            pointerX = game.Width / 2f;
            holding = true;
            game.Input.SetPointer(new Vector2(pointerX, 300f), true);
            return;
        }
        pointerX += move;
        game.Input.SetPointer(new Vector2(pointerX, 300f), true);
    }

    // The sideways spans of the obstacles just ahead, gathered once per steering decision for all the candidates.
    private readonly List<(float min, float max)> spans = new();

    private void CollectSpans(float z)
    {
        spans.Clear();
        for (int i = 0; i < obstacles.Count; i++)
        {
            var o = obstacles[i];
            if (!o || !o.gameObject.activeInHierarchy) continue;
            var b = o.bounds;
            if (b.max.z < z - 0.6f || b.min.z > z + LookAhead) continue;
            spans.Add(sweeps[i].seen ? (sweeps[i].min, sweeps[i].max) : (b.min.x, b.max.x));
        }
    }

    private bool Blocked(float x)
    {
        foreach (var (min, max) in spans)
            if (x > min - Margin && x < max + Margin) return true;
        return false;
    }

    private void Release()
    {
        if (!holding) return;
        holding = false;
        game.Input.SetPointer(new Vector2(pointerX, 300f), false);
    }

    private bool triedVideo;
    private bool usedSecondChance;

    /// <summary>Whether a failed level now would be answered with the second chance (when a video can be watched).</summary>
    public bool MayTakeSecondChance => TakeSecondChance && !usedSecondChance;

    /// <summary>A new level: the second chance may be taken again.</summary>
    public void NewLevel() => usedSecondChance = false;

    /// <summary>A new visit of the end screen: a video offer may be tried once.</summary>
    public void NewEndScreen() => triedVideo = false;

    /// <summary>
    /// One frame on the end screen: taps what a player would choose, when it can be pressed. Returns what it tapped
    /// ("x3", "continue", "second_chance", "retry") or null.
    /// </summary>
    public string? DriveEndScreen(EndUI end)
    {
        if (!end.isActiveAndEnabled) return null;
        if (end.IsWin)
        {
            // A video that did not play gives the buttons back: then the plain reward.
            if (!triedVideo && TapFirstReady(end.Getx3Button)) { triedVideo = true; return "x3"; }
            return TapFirstReady(end.ContinueButton) ? "continue" : null;
        }
        if (TakeSecondChance && !usedSecondChance && !triedVideo && TapFirstReady(end.ContinueRewardedButton))
        {
            triedVideo = usedSecondChance = true;
            return "second_chance";
        }
        return TapFirstReady(end.RetryButton) ? "retry" : null;
    }

    /// <summary>
    /// One frame in the chest room: opens a chest it may open (the key's, or one a video can pay for), and leaves
    /// when nothing more can be opened. Returns what it tapped ("chest", "video", "leave") or null.
    /// </summary>
    public string? DriveChestRoom(ChestState room)
    {
        if (!room.isActiveAndEnabled) return null;
        var closed = new List<Button>();
        foreach (var b in room.chestButtons)
            if (Reachable(b)) closed.Add(b!);
        if (closed.Count > 0)
        {
            game.TapOn(closed[rng.Range(0, closed.Count)]);
            return "chest";
        }
        foreach (var offer in room.RewardedContents)
            if (offer && offer!.activeInHierarchy && offer.GetComponent<Button>() is { } video && TapFirstReady(video)) return "video";
        if (TapFirstReady(room.closeButton?.GetComponent<Button>(), room.noThanksButton?.GetComponent<Button>())) return "leave";
        return null;
    }

    /// <summary>
    /// One frame on the gift screen: opens the box with a video when one is ready, else with its coins when it can
    /// pay, wears what it gave and goes on; walks away when it can do neither. Returns what it tapped or null.
    /// </summary>
    public string? DriveGift(GiftController gift)
    {
        if (!gift.isActiveAndEnabled) return null;
        if (gift.phase == GiftController.Phase.Waiting)
        {
            if (TapFirstReady(gift.openButton)) return "video";
            if (TapFirstReady(gift.OpenCoinButton)) return "coins";
            if (TapFirstReady(gift.closeButton?.GetComponent<Button>())) return "no_thanks";
            return null;
        }
        return TapFirstReady(gift.continueButton?.GetComponent<Button>()) ? "continue" : null;
    }

    /// <summary>Taps the first of these buttons that is shown, can be pressed and is not covered; true when it tapped one.</summary>
    public bool TapFirstReady(params Button?[] buttons)
    {
        // Chosen on the screen as it will be pressed: a click that just took its screen away holds presses a moment.
        game.RunUntil(() => EventSystem.current is not { PressesHeld: true }, 1);
        foreach (var b in buttons)
        {
            if (!Reachable(b)) continue;
            game.TapOn(b!);
            return true;
        }
        return false;
    }

    /// <summary>Shown, pressable, and what a press at its centre would reach (not under a panel or an advertisement).</summary>
    public static bool Reachable(Selectable? b)
    {
        if (b is null || !b || !b.gameObject.activeInHierarchy || !b.interactable) return false;
        return EventSystem.current is not { } es || es.IsReachable(b);
    }

    /// <summary>Whether something the pilot must answer covers the screens: an advertisement or the rating panel.</summary>
    public bool OverlayUp =>
        Main.Ads.Network.IsShowingFullScreen || Main.Services.Rating.gameObject.activeInHierarchy;

    private double videoSeenAt = double.NaN;

    /// <summary>
    /// Before each frame: answers what covers the screens, as a player would, by queueing a tap on its button (no
    /// frame runs here). Hook it to <see cref="HeadlessGame.BeforeFrame"/>.
    /// </summary>
    public void AnswerOverlays()
    {
        var network = Main.Ads.Network;
        if (network.Showing != VGAdvertisementManager.FullScreen.Rewarded) videoSeenAt = double.NaN;
        if (game.Input.Pending > 0 || EventSystem.current is { PressesHeld: true }) return;
        switch (network.Showing)
        {
            case VGAdvertisementManager.FullScreen.Rewarded:
                if (double.IsNaN(videoSeenAt)) videoSeenAt = game.Elapsed;
                if (network.RewardEarned) Queue(network.RewardedCloseButton, "rewarded watched");
                else if (Ads == AdViewer.Skip && game.Elapsed - videoSeenAt >= SkipAfter) Queue(network.RewardedCloseButton, "rewarded skipped");
                return;
            case VGAdvertisementManager.FullScreen.Interstitial:
                Queue(network.InterstitialCloseButton, "interstitial closed");
                return;
        }
        var rating = Main.Services.Rating;
        if (rating.gameObject.activeInHierarchy) Queue(rating.NotNowButton, "rating not now");
    }

    private void Queue(Button? b, string what)
    {
        if (!Reachable(b)) return;
        var p = game.ScreenPointOf(b!);
        game.Input.Press(p).Release(p);
        OverlayLog.Add(what);
    }
}

/// <summary>How a pilot watches rewarded videos: to the end, or skipping them; or the network fails every one.</summary>
public enum AdViewer
{
    Watch,
    Skip,
    Fail,
}
