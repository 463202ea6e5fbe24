using Engine.UI;

namespace VantorGames;

/// <summary>
/// A character of the player's relay chain: the main player at the start and one seated on every balloon after it.
/// The runner runs forward by itself, is steered sideways by a drag, jumps at ramps and is dropped onto the balloon
/// below by a tap in slow motion. This file holds the record, the physics step, the frame update and the start,
/// reset and appearance operations; the contacts live beside it.
/// </summary>
public partial class PlayerController : MonoBehaviour
{
    [NonSerialized] public PlayerState playerState = PlayerState.Moving;
    [NonSerialized] public ButtState buttState = ButtState.XS;
    /// <summary>While true the physics step leaves this character alone. Seated characters start with it set.</summary>
    public bool stopped;
    /// <summary>Only the character that starts the level.</summary>
    public bool mainPlayer;
    [NonSerialized] public bool isSlowMo;
    /// <summary>Whether steering turns the body.</summary>
    public bool rotate = true;
    /// <summary>Seconds of slow running after an obstacle hit.</summary>
    public float recoveryTime;
    /// <summary>Presses the balloons' soft bodies; active only while flying from a ramp.</summary>
    public GameObject? softBodyCollider;
    /// <summary>0: obstacle hit; 1: balloon landing.</summary>
    public ParticleSystem?[] particles = Array.Empty<ParticleSystem?>();
    /// <summary>What spills from the body on an obstacle hit.</summary>
    public GameObject? collectableTemplate;
    /// <summary>The landing marker under a flying character.</summary>
    public GameObject? indicator;
    [NonSerialized] public Rigidbody? rigidbody;
    /// <summary>What the camera looks at when this character is launched.</summary>
    public Transform? lookTarget;
    /// <summary>Template of the size-stage texts.</summary>
    public TextMesh? ButtStateAnimation;
    /// <summary>Template of the balloon-landing texts.</summary>
    public TextMesh? BaloonTextAnimation;
    [NonSerialized] public float SwipeStartPosition;
    [NonSerialized] public float CurrentSwipePosition;
    [NonSerialized] public float speed = BaseSpeed;
    [NonSerialized] public float xMinClamp = -1.3f;
    [NonSerialized] public float xMaxClamp = 1.3f;
    [NonSerialized] public bool airborne;
    [NonSerialized] public bool indicatorIsOn;
    [NonSerialized] public bool IsFalling;
    public CharacterChanger? CharacterChanger;
    [NonSerialized] public CharacterComponents? CurrentCharacter;
    [NonSerialized] public bool launched;
    [NonSerialized] public bool triggered;
    [NonSerialized] public bool isJumped;

    /// <summary>Screen pixels of drag per physics step that a held steering key stands for.</summary>
    public float KeyDragPixels = 5f;
    /// <summary>A runner whose feet drop this far below the course has fallen off it and fails the run.</summary>
    public float FallLimitY = -6f;

    public const float BaseSpeed = 4f;
    public const float FeverSpeed = 6f;
    public const float JumpingSpeed = 9f;
    public const float FeverAnimationSpeed = 1.5f;

    /// <summary>A drop that has not met a balloon area this long after the tap has missed it.</summary>
    public float MissedDropSeconds = 1.5f;
    [NonSerialized] private float fallingFor;
    /// <summary>The drop tap's fall, stopped where the runner meets the balloon.</summary>
    [NonSerialized] private Tween? dropTween;
    /// <summary>Game time of the last ramp jump: ground met a moment later is past the ramp.</summary>
    [NonSerialized] private float jumpedAt;
    /// <summary>Ground met this long after a ramp jump, without a balloon landing, is a missed balloon.</summary>
    public const float ClearOfRampSeconds = 0.25f;

    /// <summary>Where the runner last touched ground: a revive after falling off puts it back there.</summary>
    [NonSerialized] private Vector3 lastGroundPosition;
    [NonSerialized] private bool hasGroundPosition;
    /// <summary>The run was lost beside this runner's balloon (a second chance brings it back over the balloon).</summary>
    [NonSerialized] private bool missedBalloon;

    public float left_right_speed => RemoteKeys.LeftRightSpeed.Value;
    public float rotation_speed => RemoteKeys.RotationSpeed.Value;

    private static float SpeedMultiplier => GameManager.Instance ? GameManager.Instance!.PlayerSpeedMultiplier : RemoteKeys.CharacterSpeed.Value;

    protected override void Awake()
    {
        foreach (var p in particles)
            if (p.IsLive()) p.main.playOnAwake = false;
        rigidbody = GetComponent<Rigidbody>();
        speed *= SpeedMultiplier;
        // Made while the level is built, not at the runner's first jump, hit or landing in the middle of a race.
        enterSlowMotion = EnterSlowMotion;
        endRecovery = EndRecovery;
        changeOver = ChangeOver;
    }

    protected override void OnEnable() => ChangeCharacter();

    /// <summary>The body size: blend shape 0 of the current model.</summary>
    public float Size
    {
        get
        {
            var setter = CurrentCharacter?.blendShapeSetter;
            return setter ? setter!.GetBlendShapeWeight(0) : 0f;
        }
        set
        {
            var setter = CurrentCharacter?.blendShapeSetter;
            if (setter.IsLive()) setter.SetBlendShapeWeight(0, value);
        }
    }

    protected override void FixedUpdate()
    {
        CheckFallenOff();
        CheckMissedBalloon();
        if (stopped) return;
        SpeedChange();

        var rb = rigidbody;
        if (!airborne && rb)
        {
            var v = rb!.velocity;
            rb.velocity = new Vector3(v.x, v.y, speed);
        }

        float difference = 0f;
        if (Input.GetMouseButtonDown(0))
        {
            SwipeStartPosition = CurrentSwipePosition = Input.mousePosition.x;
        }
        else if (Input.GetMouseButton(0))
        {
            CurrentSwipePosition = Input.mousePosition.x;
            difference = PlayerSteering.Difference(SwipeStartPosition, CurrentSwipePosition, left_right_speed);
            Steer(difference);
            SwipeStartPosition = CurrentSwipePosition;
        }
        else
        {
            // Desktop keys stand for a drag of a fixed length per step on the 540-pixel-wide screen the game is laid
            // out for: the same speed on the track in a window of any width.
            int dir = KeyDirection();
            if (dir != 0)
            {
                difference = PlayerSteering.Difference(0f, dir * KeyDragPixels, left_right_speed);
                Steer(difference * Screen.width / PlayerSteering.KeyReferenceWidth);
            }
        }
        if (rotate) RotatePlayer(difference);
    }

    private static int KeyDirection()
    {
        int dir = 0;
        if (Input.GetKey(KeyCode.RightArrow) || Input.GetKey(KeyCode.D)) dir++;
        if (Input.GetKey(KeyCode.LeftArrow) || Input.GetKey(KeyCode.A)) dir--;
        return dir;
    }

    private void Steer(float difference)
    {
        var lp = transform.localPosition;
        float x = PlayerSteering.SteeredX(lp.x, difference, Screen.width, xMinClamp, xMaxClamp);
        transform.localPosition = new Vector3(x, lp.y, lp.z);
    }

    /// <summary>Sets the speed and the animation speed from the state.</summary>
    public void SpeedChange()
    {
        var animator = CurrentCharacter?.animator;
        if (animator.IsLive()) animator.speed = 1f;
        switch (playerState)
        {
            case PlayerState.Moving:
                speed = BaseSpeed * SpeedMultiplier;
                break;
            case PlayerState.Fever:
                if (animator.IsLive()) animator.speed = FeverAnimationSpeed;
                speed = FeverSpeed;
                break;
            case PlayerState.Recovery:
                speed = SpeedMultiplier;
                break;
            case PlayerState.Jumping:
                speed = JumpingSpeed;
                break;
            case PlayerState.Fail:
                stopped = true;
                PlayAnimation(CharacterChanger.AnimationType.Fail);
                break;
        }
        // The party pulse lasts exactly as long as the fever or a jump.
        if (playerState != PlayerState.Fever && playerState != PlayerState.Jumping && CameraEffectManager.Instance)
            CameraEffectManager.Instance!.StopPartyEffect();
    }

    /// <summary>Turns the body toward the steering direction; with no drag it eases back to straight.</summary>
    public void RotatePlayer(float difference)
    {
        transform.localRotation = PlayerSteering.TurnToward(transform.localRotation, PlayerSteering.TargetYaw(difference), rotation_speed);
    }

    protected override void Update()
    {
        // A press on the pause panel (or the key that ends the pause) is not a drop.
        if (Time.isPaused) return;
        if (isSlowMo && TapThisFrame() && LaunchTutorialSeen()) DropTap();
        UpdateLandingMarker();
    }

    /// <summary>A drop tap: Space, or a press anywhere but on the UI (a press on RESTART or another control is that control's).</summary>
    private static bool TapThisFrame() =>
        Input.GetKeyDown(KeyCode.Space) || (Input.GetMouseButtonDown(0) && !Engine.UI.EventSystem.IsPointerOverUI());

    private static TutorialManager? Tutorial => GameManager.Instance ? GameManager.Instance!.TutorialManager : null;

    /// <summary>Without a tutorial in the scene there is nothing to wait for.</summary>
    private static bool LaunchTutorialSeen()
    {
        var t = Tutorial;
        return !t || t!.CheckLaunchTutorial();
    }

    private void DropTap()
    {
        Time.timeScale = 1f;
        var t = Tutorial;
        if (t.IsLive()) t.CloseTriggerLaunch();
        IsFalling = true;
        fallingFor = 0f;
        if (rigidbody.IsLive()) rigidbody.constraints = RigidbodyConstraints.FreezePositionZ;
        float y = CastDown(out var hit) ? hit.point.y : 0f;
        dropTween = transform.DOMoveY(y, 0.4f).SetEase(Ease.InBack).SetUpdate(true).SetLink(this);
        isSlowMo = false;
    }

    private void UpdateLandingMarker()
    {
        if (!indicatorIsOn)
        {
            if (indicator && indicator!.activeSelf) indicator.SetActive(false);
            return;
        }
        if (indicator.IsLive()) indicator.SetActive(true);
        if (!CastDown(out var hit)) return;
        if (!IsFalling && !LaunchTutorialSeen() && OverBalloonMiddle(hit))
            Tutorial!.TriggerLaunchTutorial();
        if (indicator)
        {
            var t = indicator!.transform;
            t.position = hit.point + Vector3.up * 0.2f;
            t.up = hit.normal;
        }
    }

    /// <summary>
    /// Whether a ray's hit lies over the middle of a balloon: within half the centre's depth of the balloon's middle
    /// along the track. The first-time hand waits there, so the tap it asks for is a perfect one. A hit away from any
    /// balloon with zones falls back to lying within 1.5 units of what was hit.
    /// </summary>
    private static bool OverBalloonMiddle(RaycastHit hit)
    {
        if (hit.transform is not { } over) return false;
        var zones = hit.collider ? hit.collider!.GetComponentInParent<BalloonZones>() : null;
        if (zones is null || !zones) return (hit.point - over.position).magnitude <= 1.5f;
        return Mathf.Abs(hit.point.z - zones.transform.position.z) <= zones.CentreDepth * 0.25f;
    }

    /// <summary>A ray straight down from the character, starting inside its own body (which the cast skips).</summary>
    private bool CastDown(out RaycastHit hit) =>
        RaycastManager.Raycast(transform.position + CastLift, Vector3.down, out hit);

    private static readonly Vector3 CastLift = new(0f, 0.5f, 0f);

    public void Activate()
    {
        PlayAnimation(CharacterChanger.AnimationType.Run);
        stopped = false;
    }

    /// <summary>Puts the main player back at the start, waiting.</summary>
    public void ResetPlayer()
    {
        gameObject.SetActive(true);
        if (softBodyCollider.IsLive()) softBodyCollider.SetActive(false);
        transform.DOKill();
        transform.position = Vector3.zero;
        transform.eulerAngles = Vector3.zero;
        var animator = CurrentCharacter?.animator;
        if (animator.IsLive()) animator.enabled = true;
        PlayAnimation(CharacterChanger.AnimationType.Idle);
        playerState = PlayerState.Moving;
        triggered = isSlowMo = isJumped = IsFalling = false;
        airborne = indicatorIsOn = false;
        stopped = true;
        hasGroundPosition = false;
        missedBalloon = false;
        if (CurrentCharacter?.modelTransform is { } model && model) model.eulerAngles = Vector3.zero;
        if (rigidbody)
        {
            rigidbody!.constraints = RigidbodyConstraints.FreezeRotation;
            rigidbody.velocity = Vector3.zero;
            rigidbody.angularVelocity = Vector3.zero;
        }
        Size = 28f;
        speed = BaseSpeed * SpeedMultiplier;
        if (CameraManager.Instance)
        {
            CameraManager.Instance!.target = transform;
            CameraManager.Instance.ResetView();
        }
    }

    /// <summary>Chooses and dresses the model.</summary>
    public void ChangeCharacter()
    {
        if (!CharacterChanger) return;
        CurrentCharacter = CharacterChanger!.ChangeToRandomCharacter(true);
        if (CurrentCharacter is null) return;
        SetCharacterDress();
        SetCharacterSkinColor();
        SetCharacterHair();
        SetAnimationBlend();
        Size = ButtStates.ChosenSize;
        if (rigidbody && rigidbody!.isKinematic) PlayAnimation(CharacterChanger.AnimationType.Sit);
    }

    public void SetCharacterDress()
    {
        if (CharacterChanger && CurrentCharacter is not null) CharacterChanger!.SetCharacterDress(CurrentCharacter, true);
    }

    public void SetCharacterSkinColor()
    {
        if (CharacterChanger && CurrentCharacter is not null) CharacterChanger!.SetCharacterSkinColor(CurrentCharacter, true);
    }

    public void SetCharacterHair()
    {
        if (CharacterChanger && CurrentCharacter is not null) CharacterChanger!.ChangeCharacterHair(CurrentCharacter, true);
    }

    public void SetAnimationBlend()
    {
        if (CharacterChanger.IsLive()) CharacterChanger.SetAllAnimationBlends();
    }

    private void PlayAnimation(CharacterChanger.AnimationType type)
    {
        if (CharacterChanger.IsLive()) CharacterChanger.playAnimation(type);
    }

    private void SetAnimatorEnabled(bool on)
    {
        var animator = CurrentCharacter?.animator;
        if (animator.IsLive()) animator.enabled = on;
    }

    private void SetAnimatorSpeed(float s)
    {
        var animator = CurrentCharacter?.animator;
        if (animator.IsLive()) animator.speed = s;
    }

    /// <summary>
    /// A drop beside the balloon leaves the runner on the ground with its forward motion frozen, where it would
    /// stand for ever: once the drop has had time to meet a balloon and has not, the run is lost.
    /// </summary>
    private void CheckMissedBalloon()
    {
        if (!IsFalling || triggered || playerState == PlayerState.Fail) return;
        fallingFor += Time.fixedDeltaTime;
        if (fallingFor < MissedDropSeconds) return;
        if (!GameManager.Instance || !GameManager.Instance!.IsGameRunning) return;
        MissBalloon();
    }

    /// <summary>The runner came down beside its balloon, or flew past it: the run is lost, and told as a miss.</summary>
    private void MissBalloon()
    {
        missedBalloon = true;
        IsFalling = false;
        isSlowMo = indicatorIsOn = false;
        Time.timeScale = 1f;
        ReportMiss();
        FailRun();
        if (LevelManager.Instance.IsLive()) LevelManager.Instance.ReportMissedBalloon();
    }

    /// <summary>
    /// A drop or flight that ends beside the balloon. The landings are counted by area; without this a miss
    /// would only show as a failed level, not to be told from an obstacle.
    /// </summary>
    private void ReportMiss()
    {
        var lm = Levels;
        PangolinSDK.Pangolin.Event("missed_bubble", lm ? lm!.CurrentLevel : 1);
    }

    /// <summary>
    /// A runner that has dropped below the course can never reach the finish: it fails the run the way a
    /// failing obstacle hit does, so every run ends.
    /// </summary>
    private void CheckFallenOff()
    {
        if (playerState == PlayerState.Fail || transform.position.y >= FallLimitY) return;
        var rb = rigidbody;
        if (!rb || rb!.isKinematic) return;
        if (!GameManager.Instance || !GameManager.Instance!.IsGameRunning) return;
        // Flying from a ramp and never touching the balloon is a miss too.
        if (playerState == PlayerState.Jumping && !triggered) MissBalloon();
        else FailRun();
        rb.velocity = Vector3.zero;
        rb.constraints = RigidbodyConstraints.FreezeAll;
    }
}
