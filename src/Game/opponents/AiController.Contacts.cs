namespace VantorGames;

/// <summary>What an opponent's runner does when it touches something: ramps, the finish, items, balloons, ground.</summary>
public partial class AiController
{
    public const float CollectableGrowth = 20f;
    public const float ObstacleShrink = 20f;
    /// <summary>The size a runner keeps when it lands on a balloon in its fever.</summary>
    public const float LandingFeverSize = 80f;
    /// <summary>Seconds to slide over the balloon's centre while dropping onto it.</summary>
    public const float DropTime = 0.25f;

    /// <summary>Coming down onto the balloon after a jump over it: no forward speed.</summary>
    [NonSerialized] public bool dropping;

    public static float SpeedDecreaseTime => RemoteKeys.AiSpeedDecreaseTime.Value;

    private static LevelManager? Levels => LevelManager.Instance;

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.CompareTag("Jump")) JumpFromRamp(other);
        if (other.CompareTag("FakeBaloon") && airborne && isMainAI && !dropping) DropOnto(other);
        if (other.CompareTag("Finish")) CrossFinish();
        if (other.CompareTag("Obstacle")) HitObstacle();
        if (other.CompareTag("Collectable")) PickUpCollectable(other);
        if (other.CompareTag("ChestKey"))
        {
            var holder = other.transform.parent ?? other.transform;
            holder.gameObject.SetActive(false);
        }
    }

    private void JumpFromRamp(Collider ramp)
    {
        airborne = true;
        float v = JumpSpeed();
        lastJumpSpeed = v;
        if (rigidbody.IsLive()) rigidbody.AddForce(new Vector3(0f, v, v), ForceMode.VelocityChange);
        PlayAnimation(CharacterChanger.AnimationType.Jump);
        if (Paths.Count > 0) transform.DOMoveX(Paths[0].x, 1f).SetLink(this).SetRecyclable();
        var segment = ramp.GetComponentInParent<LevelUtility>();
        targetBalloon = segment && segment!.fakeBaloon ? segment.fakeBaloon!.transform : null;
    }

    /// <summary>Over the balloon after a ramp jump: stop going forward and come down onto its top.</summary>
    private void DropOnto(Collider zone)
    {
        dropping = true;
        var balloon = zone.GetComponentInParent<LevelUtility>() is { } segment && segment && segment.fakeBaloon
            ? segment.fakeBaloon!.transform
            : zone.transform.parent ?? zone.transform;
        if (rigidbody)
        {
            var v = rigidbody!.velocity;
            rigidbody.velocity = new Vector3(0f, Mathf.Min(v.y, 0f), 0f);
        }
        transform.DOMoveZ(balloon.position.z, DropTime).SetLink(this).SetRecyclable();
        // Down onto the balloon's top the way the player's drop tap comes down, rather than falling from the height
        // of the jump (a second and more at every balloon).
        float fall = DropFallTime;
        if (fall > 0f && balloon.GetComponent<SphereCollider>() is { } body && body)
            transform.DOMoveY(balloon.position.y + body.radius * balloon.lossyScale.y, fall).SetEase(Ease.InBack).SetLink(this).SetRecyclable();
    }

    /// <summary>Seconds an opponent takes to come down onto its balloon once over it; 0 lets it fall freely.</summary>
    public static float DropFallTime => RemoteKeys.AiDropTime.Value;

    private void CrossFinish()
    {
        if (place > 0) return;
        isActive = false;
        var lm = Levels;
        if (lm)
        {
            lm!.placement += 1;
            place = lm.placement;
        }
        else place = 1;
        if (lm.IsLive()) lm.OpponentFinished(this);
        if (rigidbody)
        {
            rigidbody!.velocity = Vector3.zero;
            // Held still so that it rides its podium up instead of falling through it.
            rigidbody.constraints = RigidbodyConstraints.FreezeAll;
        }
        int finished = place;
        float centre = Paths.Count > 0 ? Paths[0].x : transform.position.x;
        transform.DOMoveX(centre, 0.5f).SetLink(this).OnComplete(() =>
        {
            if (Levels.IsLive()) Levels.PlacementPlatform(transform, finished);
        });
        PlayAnimation(finished == 1 ? CharacterChanger.AnimationType.Dance : CharacterChanger.AnimationType.Cry);
    }

    private void HitObstacle()
    {
        PlayAnimation(CharacterChanger.AnimationType.Hit);
        float decrease = SpeedDecreaseTime;
        if (decrease != 0f) recoveryTimer = decrease;
        float s = Size;
        if (s > 0f) Size = s - ObstacleShrink;
        if (fever.IsLive()) fever.ObstacleHit();
        if (buttStateController.IsLive()) buttStateController.CheckButtstate();
    }

    private void PickUpCollectable(Collider item)
    {
        float s = Size;
        if (s < 100f) Size = s + CollectableGrowth;
        item.gameObject.SetActive(false);
        if (fever.IsLive()) fever.CollectableHit();
        if (buttStateController.IsLive()) buttStateController.CheckButtstate();
    }

    protected override void OnCollisionEnter(Collision collision)
    {
        var other = collision.gameObject;
        if (other.CompareTag("FakeBaloon")) LandOnBalloon(other);
        else if (other.CompareTag("Ground") && isFlying)
        {
            PlayAnimation(CharacterChanger.AnimationType.Roll);
            isFlying = false;
        }
    }

    private void LandOnBalloon(GameObject balloon)
    {
        isActive = false;
        if (particle.IsLive()) particle.Play();
        RoutineHelper.DelayedCall(this, freezeAll ??= FreezeAll, 0.5f, true);
        if (!isMainAI) return;
        // Only the current runner hands on, and only once: a bounce on the balloon must not launch twice.
        isMainAI = false;
        targetBalloon = null;
        dropping = false;

        var segment = balloon.GetComponentInParent<LevelUtility>();
        if (segment && segment!.fakeBaloon && segment.fakeBaloon!.GetComponentInChildren<Animator>() is { } bump && bump)
            bump.Play("Bump");
        nextAI = segment ? segment!.aiController : null;
        if (!nextAI)
        {
            nextAI = null;
            EndChain("nobody waits on its balloon");
        }
        else Launch(nextAI!);

        if (fever && fever!.feverMode)
        {
            Size = LandingFeverSize;
            playerState = PlayerState.Fever;
        }
    }

    [NonSerialized] private Action? freezeAll;

    private void FreezeAll()
    {
        if (rigidbody.IsLive()) rigidbody.constraints = RigidbodyConstraints.FreezeAll;
    }

    /// <summary>Sends the runner seated on the balloon off onto the next platform.</summary>
    private void Launch(AiController next)
    {
        next.chain = chain;
        next.enabled = true;
        if (next.rigidbody)
        {
            next.rigidbody!.isKinematic = false;
            next.rigidbody.constraints = RigidbodyConstraints.FreezeRotation;
            next.rigidbody.AddForce(new Vector3(0f, LaunchSpeed, LaunchSpeed), ForceMode.VelocityChange);
        }
        next.isActive = true;
        next.isMainAI = true;
        next.ForgetProgress();
        var animator = next.CurrentCharacter?.animator;
        if (animator.IsLive()) animator.Play(CharacterChanger.NameOf(CharacterChanger.AnimationType.Fly));
        next.isFlying = true;
        next.transform.DORotate(Vector3.zero, 2f).SetLink(next).SetRecyclable();
        var indicators = OpponentsIndicatorController.Instance;
        if (!indicators) return;
        if (IndicatorSlot(chain, transform.position.x) == 0) indicators!.SetAI0Transform(next);
        else indicators!.SetAI1Transform(next);
    }

    /// <summary>
    /// The indicator slot a launched runner takes: its chain's slot. Only a runner of no known chain falls back to
    /// where it landed (x in [-6, 0) is slot 0), which with lanes 10 apart would send both chains to slot 1.
    /// </summary>
    public static int IndicatorSlot(int chain, float x)
    {
        if (chain is 0 or 1) return chain;
        return x < 0f && x >= -6f ? 0 : 1;
    }

    /// <summary>
    /// A chain whose runner can no longer reach a balloon or the finish (it missed its balloon, fell off, found
    /// nobody waiting, or is held where it is) stops here without a place, so the race still ends.
    /// </summary>
    private void CheckChainBroken()
    {
        var p = transform.position;
        if (p.y < FallLimitY) EndChain("its runner fell off the course");
        else if (airborne && targetBalloon && p.z > targetBalloon!.position.z + MissDistance) EndChain("its runner missed the balloon");
        else if (StuckFor(p.z) > StuckSeconds) EndChain($"its runner has not moved on for {StuckSeconds:0} s");
    }

    /// <summary>Seconds of game time a running runner may gain less than <see cref="StuckProgress"/> before its chain ends.</summary>
    public float StuckSeconds = 5f;
    public const float StuckProgress = 1f;
    [NonSerialized] private float progressZ = float.NaN;
    [NonSerialized] private float stuckTime;

    /// <summary>How long the runner has been held short of its last mark; every metre forward sets a new mark.</summary>
    private float StuckFor(float z)
    {
        if (float.IsNaN(progressZ) || z > progressZ + StuckProgress)
        {
            progressZ = z;
            stuckTime = 0f;
        }
        else stuckTime += Time.deltaTime;
        return stuckTime;
    }

    /// <summary>A fresh start for the stuck guard: the runner starts or is launched.</summary>
    private void ForgetProgress()
    {
        progressZ = float.NaN;
        stuckTime = 0f;
    }

    public void EndChain(string why)
    {
        if (chainEnded) return;
        chainEnded = true;
        isActive = false;
        isMainAI = false;
        targetBalloon = null;
        Debug.Log($"Opponent chain {chain}: {why}; it takes no place");
        if (rigidbody)
        {
            rigidbody!.velocity = Vector3.zero;
            rigidbody.constraints = RigidbodyConstraints.FreezeAll;
        }
        PlayAnimation(CharacterChanger.AnimationType.Cry);
        if (Levels.IsLive()) Levels.OpponentChainEnded(this);
    }
}
