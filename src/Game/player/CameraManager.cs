namespace VantorGames;

/// <summary>
/// Moves the main camera behind the player's current runner, following its height and forward position, and
/// plays the two short swings: one at a ramp jump, one at a balloon landing.
/// </summary>
public class CameraManager : MonoBehaviour
{
    /// <summary>The active scene's CameraManager, or null.</summary>
    public static CameraManager? Instance { get => SceneInstance<CameraManager>.Get(); set => SceneInstance<CameraManager>.Set(value); }

    [NonSerialized] public Transform? target;
    /// <summary>Looked at during the landing swing: the launched character's look target.</summary>
    [NonSerialized] public Transform? target2;
    /// <summary>Offset from the target; its y and z are used.</summary>
    public Vector3 offSet = new(0f, 4f, -7f);
    [NonSerialized] public bool isLookAt;
    [NonSerialized] public bool isLookAt2;
    [NonSerialized] public Vector3 desiredPosition;
    /// <summary>Fraction of the way to the desired position covered per physics step.</summary>
    public float smoothSpeed = 0.1f;
    [NonSerialized] public Vector3 mDefaultEuler;
    [NonSerialized] public Vector3 mDefaultPos;
    [NonSerialized] public float defaultZ;
    [NonSerialized] public Vector3 defaultOffset;

    // Cached so the swings build no closures per step.
    [NonSerialized] private Action? endRampSwing;
    [NonSerialized] private Action? endLandingSwing;

    protected override void Awake()
    {
        Instance = this;
        TakeDefaults();
        endRampSwing = () => isLookAt = false;
        endLandingSwing = EndLandingSwing;
    }

    /// <summary>Remembers the offset, position and rotation the camera has now as the ones to come back to.</summary>
    public void TakeDefaults()
    {
        defaultZ = offSet.z;
        mDefaultEuler = transform.eulerAngles;
        mDefaultPos = transform.position;
        defaultOffset = offSet;
    }

    public void ResetCameraOffset() => offSet = defaultOffset;

    /// <summary>
    /// A new run starts from the camera's own place: no swing left running (a missed balloon never gets the landing
    /// swing that turns the camera back), the default offset, rotation and position.
    /// </summary>
    public void ResetView()
    {
        transform.DOKill();
        isLookAt = isLookAt2 = false;
        ResetCameraOffset();
        transform.eulerAngles = mDefaultEuler;
        transform.position = mDefaultPos;
    }

    public void UpdateTarget(Transform newTarget, Transform newTarget2)
    {
        target = newTarget;
        target2 = newTarget2;
    }

    protected override void FixedUpdate()
    {
        var t = target;
        if (!t) return;
        var p = transform.position;
        var tp = t!.position;
        desiredPosition = new Vector3(p.x, tp.y + offSet.y, tp.z + offSet.z);
        transform.position = Vector3.Lerp(p, desiredPosition, smoothSpeed);

        if (isLookAt)
        {
            // Started again on every step of the swing; nothing keeps them, so their objects are reused.
            transform.DOMoveX(transform.position.x + 1f, 0.5f).SetUpdate(true).SetRecyclable().OnComplete(endRampSwing!);
            transform.DOLookAt(t.position, 0.5f).SetUpdate(true).SetRecyclable();
            SetRestartable(false);
        }
        if (isLookAt2)
        {
            transform.DOMoveX(transform.position.x - 1f, 0.5f).SetUpdate(true).SetRecyclable().OnComplete(endLandingSwing!);
            // The glance at the launched runner belongs to the swing itself: started only once the swing has ended,
            // it came late and the turn back cut it off with a snap.
            if (target2) transform.DOLookAt(target2!.position + new Vector3(0.2f, 0f, 0f), 0.3f).SetUpdate(true).SetRecyclable();
        }
    }

    private void EndLandingSwing()
    {
        isLookAt2 = false;
        offSet.z = defaultZ;
        transform.DORotate(mDefaultEuler, 0.5f).SetRecyclable();
        transform.DOMoveX(mDefaultPos.x, 0.5f).SetRecyclable();
        SetRestartable(false);
    }

    private static void SetRestartable(bool value)
    {
        if (LevelManager.Instance.IsLive()) LevelManager.Instance.mGameIsRestartable = value;
    }
}

/// <summary>The party light: a full-screen coloured overlay that pulses while the player's fever lasts.</summary>
public class CameraEffectManager : MonoBehaviour
{
    /// <summary>The active scene's CameraEffectManager, or null.</summary>
    public static CameraEffectManager? Instance { get => SceneInstance<CameraEffectManager>.Get(); set => SceneInstance<CameraEffectManager>.Set(value); }

    public Engine.UI.Image? PartyLightsEffect;
    [NonSerialized] public Sequence? partySequence;
    public Color PartyStartColor = new(1f, 0.3f, 0.8f, 0.05f);
    public Color PartyEndColor = new(1f, 0.85f, 0.2f, 0.35f);
    /// <summary>Seconds of one pulse.</summary>
    public float PartyEffectDuration = 1f;

    protected override void Awake() => Instance = this;

    /// <summary>Whether the pulse is running now.</summary>
    public bool IsPulsing => partySequence is not null && partySequence.IsActive();

    public void StartPartyEffect()
    {
        if (IsPulsing) return;
        var overlay = PartyLightsEffect;
        if (!overlay) return;
        overlay!.color = PartyStartColor;
        overlay.gameObject.SetActive(true);
        float half = PartyEffectDuration * 0.5f;
        if (!ReferenceEquals(partyOverlay, overlay)) (partyOverlay, partyColour, setPartyColour) = ColourOf(overlay);
        partySequence = Tweens.Sequence()
            .Append(Tweens.To(partyColour!, setPartyColour!, PartyEndColor, half))
            .Append(Tweens.To(partyColour!, setPartyColour!, PartyStartColor, half))
            .SetLoops(-1)
            .SetLink(overlay);
    }

    // The overlay's colour as the party tweens read and set it, made once: a fever starts it in the middle of a race.
    [NonSerialized] private Engine.UI.Image? partyOverlay;
    [NonSerialized] private Func<Color>? partyColour;
    [NonSerialized] private Action<Color>? setPartyColour;

    private static (Engine.UI.Image, Func<Color>, Action<Color>) ColourOf(Engine.UI.Image overlay) => (overlay, () => overlay.color, c => overlay.color = c);

    public void StopPartyEffect()
    {
        if (partySequence is not null)
        {
            partySequence.Kill();
            partySequence = null;
        }
        if (PartyLightsEffect && PartyLightsEffect!.gameObject.activeSelf) PartyLightsEffect.gameObject.SetActive(false);
    }
}
