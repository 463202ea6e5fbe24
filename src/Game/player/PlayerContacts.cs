using PangolinSDK;

namespace VantorGames;

/// <summary>What a chain character does when it touches something, the hand-over and the second chance.</summary>
public partial class PlayerController
{
    public static readonly Color LandingGreen = new(0f, 1f, 0f, 1f);
    public static readonly Color LandingYellow = new(1f, 0.92156863f, 0.015686275f, 1f);

    public const float CollectableGrowth = 4.7f;
    public const float ObstacleShrink = 14.1f;
    public const int MaxWeight = 10;

    /// <summary>Whether an obstacle hit on a small body fails the run.</summary>
    public bool failRemote => RemoteKeys.HittingObstacleFail.Value;
    /// <summary>Seconds each collectable adds to a running fever.</summary>
    public float feverDuration => RemoteKeys.ThickStateItemDuration.Value;

    private static LevelManager? Levels => LevelManager.Instance;

    // Made once per runner: a method passed as a delegate is a new object on every call.
    [NonSerialized] private Action? enterSlowMotion, endRecovery, changeOver;
    private static GameManager? Game => GameManager.Instance;
    private static VibrationsManager? Haptics => VibrationsManager.Instance;

    protected override void OnTriggerEnter(Collider other)
    {
        var lm = Levels;
        // Only a runner coming down from a ramp jump lands on a balloon: the runner waiting on it, pressed by the
        // balloon's squash as the one before it lands, must not hand the run on by itself.
        bool landing = !triggered && playerState == PlayerState.Jumping;
        if (other.CompareTag("GreenArea") && landing)
        {
            indicatorIsOn = false;
            triggered = true;
            if (lm.IsLive()) lm.Weight += 3;
            PlayParticle(1);
            Change(BaloonArea.Green);
            if (Haptics.IsLive()) Haptics.PlayHeavy();
            Audio.Play(Sfx.Bounce);
            ShowLandingText("PERFECT", LandingGreen);
        }
        if (other.CompareTag("RedArea") && landing && !triggered)
        {
            indicatorIsOn = false;
            triggered = true;
            if (lm && lm!.Weight > 3)
            {
                lm.Weight -= 1;
                ShowLandingText("GOOD", LandingYellow);
            }
            PlayParticle(1);
            Change(BaloonArea.Red);
            if (Haptics.IsLive()) Haptics.PlayHeavy();
            Audio.Play(Sfx.Bounce, 0.85f, 0.88f); // the rim: a duller boing
        }
        if (other.CompareTag("Jump") && !isJumped) JumpFromRamp();
        if (other.CompareTag("Stop") && isJumped) StopOnLanding();
        if (other.CompareTag("Finish")) CrossFinish();
        if (other.CompareTag("Collectable")) PickUpCollectable();
        if (other.CompareTag("ChestKey")) PickUpChestKey(other);
        if (other.CompareTag("Obstacle") && playerState != PlayerState.Recovery) HitObstacle();
    }

    private void JumpFromRamp()
    {
        playerState = PlayerState.Jumping;
        jumpedAt = Time.time;
        if (CameraManager.Instance.IsLive()) CameraManager.Instance.isLookAt = true;
        Tweens.DelayedCall(0.5f, enterSlowMotion ??= EnterSlowMotion).SetLink(this).SetRecyclable();
        if (softBodyCollider)
        {
            softBodyCollider!.SetActive(true);
            softBodyCollider.transform.localPosition = Vector3.zero;
        }
        if (rigidbody.IsLive()) rigidbody.AddForce(new Vector3(0f, speed / 3.5f, speed), ForceMode.VelocityChange);
        PlayAnimation(CharacterChanger.AnimationType.Jump);
        transform.DOMoveX(0f, 1f).SetUpdate(true).SetLink(this).SetRecyclable();
    }

    private void EnterSlowMotion()
    {
        // A jump that already ended (a landing, a failure) does not slow the game down afterwards.
        if (playerState != PlayerState.Jumping || triggered) return;
        isSlowMo = true;
        indicatorIsOn = true;
        Time.timeScale = 0.5f;
    }

    /// <summary>Never reached while nothing sets <see cref="isJumped"/>; kept for a ramp that would.</summary>
    private void StopOnLanding()
    {
        playerState = PlayerState.Moving;
        if (rigidbody.IsLive()) rigidbody.constraints = RigidbodyConstraints.FreezeRotation;
        Tweens.DelayedCall(0.5f, () => PlayAnimation(CharacterChanger.AnimationType.DropDown), false).SetLink(this);
        float y = CastDown(out var hit) ? hit.point.y : transform.position.y;
        transform.DOMoveY(y, 0.5f).SetLink(this);
        isSlowMo = false;
    }

    private void CrossFinish()
    {
        if (rigidbody.IsLive()) rigidbody.constraints = RigidbodyConstraints.FreezeAll;
        stopped = true;
        int place = 1;
        var lm = Levels;
        if (lm)
        {
            lm!.placement += 1;
            place = lm.placement;
        }
        if (Game.IsLive()) Game.LevelPassed(1f, true, place);
        playerState = PlayerState.Moving;
        SetAnimatorSpeed(1f);
        finishPlace = place;
        transform.DOMoveX(0f, 0.5f).SetLink(this).OnComplete(onPodium ??= RiseOnPodium);
        PlayAnimation(place == 1 ? CharacterChanger.AnimationType.Dance : CharacterChanger.AnimationType.Cry);
    }

    [NonSerialized] private int finishPlace;
    [NonSerialized] private Action? onPodium;

    private void RiseOnPodium()
    {
        if (Levels.IsLive()) Levels.PlacementPlatform(transform, finishPlace);
        if (CameraManager.Instance.IsLive()) CameraManager.Instance.offSet.y -= 1f;
    }

    private void PickUpCollectable()
    {
        float s = Size;
        if (s <= 100f) Size = s + CollectableGrowth;
        else if (CameraEffectManager.Instance.IsLive()) CameraEffectManager.Instance.StartPartyEffect();
        var lm = Levels;
        if (lm && lm!.Weight <= MaxWeight - 1) lm.Weight += 1;
        if (Haptics.IsLive()) Haptics.PlayActionMaded();
        Audio.Play(Sfx.Collect, 1f, 1f + 0.04f * (int)buttState); // a little higher as the body grows
        CheckButtstate();
        if (playerState == PlayerState.Fever && Game) Game!.feverTimer += feverDuration;
    }

    private void PickUpChestKey(Collider key)
    {
        var gm = Game;
        if (gm.IsLive()) gm.ChestKeyCollected();
        Pangolin.Event("key_picked_up", Levels ? Levels!.CurrentLevel : 1);
        var holder = key.transform.parent ?? key.transform;
        if (gm && gm!.ChestSliderController) gm.ChestSliderController!.TakeKeyInside(holder);
        holder.gameObject.SetActive(false);
    }

    private void HitObstacle()
    {
        float s = Size;
        if (s < 15f && failRemote)
        {
            if (playerState == PlayerState.Fail) return;
            FailRun();
            return;
        }
        playerState = PlayerState.Recovery;
        airborne = false;
        PlayParticle(0);
        PlayAnimation(CharacterChanger.AnimationType.Hit);
        Tweens.DelayedCall(recoveryTime, endRecovery ??= EndRecovery).SetLink(this);
        if (s >= 0f)
        {
            for (int i = 0; i < 3; i++) SpillCollectable();
            Size = Size - ObstacleShrink;
        }
        if (Haptics.IsLive()) Haptics.PlayWarning();
        Audio.Play(Sfx.Hit);
        var gm = Game;
        if (gm && gm!.feverMode)
        {
            gm.feverTimer = 0f;
            Size = ButtStates.AfterFeverSize;
        }
        CheckButtstate();
    }

    /// <summary>Recovery ends unless something else (a ramp, a failure) has taken over the state meanwhile.</summary>
    private void EndRecovery()
    {
        if (playerState == PlayerState.Recovery) playerState = PlayerState.Moving;
    }

    private void SpillCollectable()
    {
        var lm = Levels;
        if (collectableTemplate)
        {
            var copy = Object.Instantiate(collectableTemplate!, transform.position, Quaternion.identity);
            var rb = copy.GetComponent<Rigidbody>();
            if (rb.IsLive()) rb.AddForce(new Vector3(Random.Range(-3, 3), 3f, Random.Range(-3, 3)), ForceMode.Impulse);
            Object.Destroy(copy, 1f);
        }
        if (lm && lm!.Weight >= 0) lm.Weight -= 1;
    }

    /// <summary>
    /// The run is lost: the failing obstacle hit, a missed balloon and a fall off the course. The runner stops where
    /// it failed (it may still drop to the ground below it) instead of sliding on through the course.
    /// </summary>
    private void FailRun()
    {
        playerState = PlayerState.Fail;
        stopped = true;
        if (rigidbody && !rigidbody!.isKinematic)
        {
            rigidbody.velocity = new Vector3(0f, Mathf.Min(rigidbody.velocity.y, 0f), 0f);
            rigidbody.constraints = RigidbodyConstraints.FreezePositionX | RigidbodyConstraints.FreezePositionZ | RigidbodyConstraints.FreezeRotation;
        }
        transform.DOKill();
        PlayAnimation(CharacterChanger.AnimationType.Fail);
        if (Game.IsLive()) Game.LevelPassed(1f, false, -1);
        Size = -20f;
        if (Haptics.IsLive()) Haptics.PlayFailure();
        Audio.Play(Sfx.Fail);
    }

    /// <summary>
    /// Ground under a runner that jumped from a ramp and has not landed on its balloon: it flew past the balloon or
    /// dropped beside it, and the run is lost there.
    /// </summary>
    private bool MissedBalloon() =>
        playerState == PlayerState.Jumping && !triggered && Time.time - jumpedAt >= ClearOfRampSeconds
        && Game && Game!.IsGameRunning;

    protected override void OnCollisionEnter(Collision collision)
    {
        if (!collision.gameObject.CompareTag("Ground")) return;
        lastGroundPosition = transform.position;
        hasGroundPosition = true;
        if (MissedBalloon())
        {
            MissBalloon();
            return;
        }
        if (!airborne) return;
        PlayAnimation(CharacterChanger.AnimationType.Roll);
        airborne = false;
        stopped = false;
        if (rigidbody.IsLive()) rigidbody.constraints = RigidbodyConstraints.FreezeRotation;
        if (Levels.IsLive()) Levels.mGameIsRestartable = true;
    }

    /// <summary>Ends this runner's run on a balloon; the level manager launches the next one half a second later.</summary>
    public void Change(BaloonArea area)
    {
        // The runner stays on the balloon where it met it.
        if (dropTween is not null && dropTween.IsActive()) dropTween.Kill();
        dropTween = null;
        IsFalling = false;
        Time.timeScale = 1f;
        if (CameraManager.Instance.IsLive()) CameraManager.Instance.isLookAt2 = true;
        isSlowMo = false;
        stopped = true;
        var lm = Levels;
        if (!lm || !lm!.isAndroid) PlayAnimation(CharacterChanger.AnimationType.DropDown);
        if (changePending || changeOver is null)
        {
            ChangeOverLater(area);
            return;
        }
        changePending = true;
        changeArea = area;
        Tweens.DelayedCall(0.5f, changeOver).SetLink(this);
    }

    [NonSerialized] private bool changePending;
    [NonSerialized] private BaloonArea changeArea;

    // A second change before the first one has run keeps its own area. Apart from Change, whose every call would
    // otherwise make the lambda's capture.
    private void ChangeOverLater(BaloonArea area) => Tweens.DelayedCall(0.5f, () => ChangeOver(area)).SetLink(this);

    private void ChangeOver()
    {
        changePending = false;
        ChangeOver(changeArea);
    }

    private void ChangeOver(BaloonArea area)
    {
        SetAnimatorEnabled(false);
        if (Levels.IsLive()) Levels.ChangePlayer(area);
        if (rigidbody.IsLive()) rigidbody.constraints = RigidbodyConstraints.FreezeAll;
    }

    /// <summary>The launch power of a landing: at least 5, the rim giving 60 % of the weight-based value.</summary>
    public static float LaunchPower(float value, BaloonArea area) => Mathf.Max(5f, (area == BaloonArea.Green ? 1f : 0.6f) * value);

    /// <summary>The velocity change of a launch: the rise stops growing at power 8, the forward part keeps growing.</summary>
    public static Vector3 LaunchVelocity(float power) => new(0f, Mathf.Min(power, 8f) + 2f, power * 0.5f + 2f);

    // The parameters of a bounce, one per area: every landing sends one of these, and the call copies what it sends.
    // One set per thread (each test runs a game of its own), so the record readied for a level stays that level's.
    [ThreadStatic] private static Params? bouncedGreen, bouncedRed, bouncedYellow;
    private static Params BouncedGreen => bouncedGreen ??= Params.New().Set("position", "Green");
    private static Params BouncedRed => bouncedRed ??= Params.New().Set("position", "Red");
    private static Params BouncedYellow => bouncedYellow ??= Params.New().Set("position", "Yellow");
    private const string Bounced = "bounced_from_bubble";

    /// <summary>Readies the bounce events of <paramref name="level"/> while it is built: a landing then sends one made before.</summary>
    public static void ReadyBounces(int level)
    {
        Pangolin.Ready(Bounced, level, BouncedGreen);
        Pangolin.Ready(Bounced, level, BouncedRed);
        Pangolin.Ready(Bounced, level, BouncedYellow);
    }

    /// <summary>Launches this seated character from its balloon.</summary>
    public void Deploy(float value, BaloonArea area)
    {
        if (launched) return;
        var gm = Game;
        bool fever = gm && gm!.feverMode;
        if (fever) Size = 80f;
        if (rigidbody)
        {
            rigidbody!.isKinematic = false;
            rigidbody.constraints = RigidbodyConstraints.FreezeRotation;
            rigidbody.AddForce(LaunchVelocity(LaunchPower(value, area)), ForceMode.VelocityChange);
        }
        if (softBodyCollider.IsLive()) softBodyCollider.SetActive(false);
        if (fever) playerState = PlayerState.Fever;
        airborne = true;
        launched = true;
        SetAnimatorEnabled(true);
        PlayAnimation(CharacterChanger.AnimationType.Fly);
        stopped = false;
        transform.DORotate(Vector3.zero, 2f).SetLink(this).SetRecyclable();
        Pangolin.Event(Bounced, Levels ? Levels!.CurrentLevel : 1,
            area == BaloonArea.Green ? BouncedGreen : area == BaloonArea.Red ? BouncedRed : BouncedYellow);
    }

    /// <summary>The second chance: a failed runner comes back in the fever.</summary>
    public void Revive()
    {
        transform.DOKill();
        if (rigidbody)
        {
            rigidbody!.constraints = RigidbodyConstraints.FreezeRotation;
            rigidbody.velocity = Vector3.zero;
        }
        // A runner that fell off the course comes back where it last stood on ground.
        if (transform.position.y < FallLimitY && hasGroundPosition) transform.position = lastGroundPosition + Vector3.up * 0.5f;
        transform.eulerAngles = Vector3.zero;
        if (CurrentCharacter?.modelTransform is { } model && model) model.eulerAngles = Vector3.zero;
        var animator = CurrentCharacter?.animator;
        if (animator.IsLive()) animator.SetBool("Fail", false);
        PlayAnimation(CharacterChanger.AnimationType.Run);
        Size = 90f;
        CheckButtstate();
        playerState = PlayerState.Fever;
        if (CameraEffectManager.Instance.IsLive()) CameraEffectManager.Instance.StartPartyEffect();
        if (CameraManager.Instance.IsLive()) CameraManager.Instance.target = transform;
        triggered = isSlowMo = stopped = isJumped = IsFalling = false;
        if (CurrentCharacter?.modelTransform is { } model2 && model2) model2.eulerAngles = Vector3.zero;
        if (softBodyCollider.IsLive()) softBodyCollider.SetActive(false);
        SetAnimatorEnabled(true);
        if (Levels.IsLive()) Levels.Weight = 9;
        SetAnimatorSpeed(FeverAnimationSpeed);
        speed = FeverSpeed * SpeedMultiplier;
        bool missed = missedBalloon;
        missedBalloon = false;
        if (missed) ReviveOverBalloon();
    }

    /// <summary>
    /// A runner that lost the run beside its balloon comes back over the balloon's centre and drops onto it, so the
    /// relay goes on: on the ground behind the balloon it would run into it and stand there, and the race never end.
    /// </summary>
    private void ReviveOverBalloon()
    {
        var lm = Levels;
        int index = lm ? lm!.players.IndexOf(this) : -1;
        if (index < 0 || index >= lm!.solvers.Count || !lm.solvers[index]) return;
        var lane = lm.solvers[index].GetComponentInParent<LevelUtility>(true);
        var zones = lane ? lane!.GetComponentInChildren<BalloonZones>(true) : null;
        if (zones is null || !zones || !zones.green) return;
        var b = zones.green!.bounds;
        transform.position = new Vector3(b.center.x, b.max.y + 0.5f, b.center.z);
        playerState = PlayerState.Jumping;
        jumpedAt = Time.time;
        // no forward run: it falls straight onto the centre
        stopped = true;
        if (rigidbody) rigidbody!.constraints = RigidbodyConstraints.FreezePositionX | RigidbodyConstraints.FreezePositionZ | RigidbodyConstraints.FreezeRotation;
        PlayAnimation(CharacterChanger.AnimationType.Fly);
    }

    private void PlayParticle(int index)
    {
        if (index < particles.Length && particles[index] is { } p && p) p.Play();
    }

    private void ShowLandingText(string text, Color color)
    {
        var template = BaloonTextAnimation;
        if (!template) return;
        // One landing text at a time: a word still fading from the last balloon goes.
        var showing = VantorGames.BaloonTextAnimation.Showing;
        for (int i = showing.Count - 1; i >= 0; i--)
            if (i < showing.Count && showing[i] is { } old && old) old.Hide();
        template!.text = text;
        template.color = color;
        FloatingWord.Show(template, transform);
    }
}
