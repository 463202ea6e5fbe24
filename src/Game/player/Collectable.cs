using System.Collections;

namespace VantorGames;

/// <summary>An item on the track: hides itself when touched and flies a trail to the racer's body.</summary>
public class Collectable : MonoBehaviour
{
    public ParticleSystem? collectableParticle;
    /// <summary>Flies from the item to the body; its first child is the visible head.</summary>
    public ParticleSystem? trail;
    public MeshRenderer? MeshRenderer;
    /// <summary>Further pieces of the item's look that hide and show with <see cref="MeshRenderer"/>.</summary>
    public Renderer?[] alsoHidden = Array.Empty<Renderer?>();

    public const float TrailSpeed = 2.2f;
    private static readonly WaitForFixedUpdate fixedStep = new();

    // The trail first comes alive at a pick-up, in the middle of a race: its buffers are made with the item.
    protected override void Awake()
    {
        if (trail) trail!.Prepare();
    }

    protected override void OnEnable()
    {
        if (trail)
        {
            trail!.gameObject.SetActive(false);
            trail.Clear();
        }
        SetShown(true);
    }

    private void SetShown(bool shown)
    {
        if (MeshRenderer.IsLive()) MeshRenderer.enabled = shown;
        foreach (var r in alsoHidden)
            if (r.IsLive()) r.enabled = shown;
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.CompareTag("Player"))
        {
            if (collectableParticle.IsLive()) collectableParticle.Play();
            var player = other.GetComponentInParent<PlayerController>();
            var character = player ? player!.CurrentCharacter : null;
            var magnet = character is null ? null : Random.Range(0, 10) % 2 == 0 ? character.ParticleMagnet2 : character.ParticleMagnet;
            if (trail)
            {
                trail!.gameObject.SetActive(true);
                if (magnet) StartFlight(trail.transform, magnet!);
            }
            SetShown(false);
        }
        else if (other.CompareTag("AI"))
        {
            SetShown(false);
        }
    }

    // The trail's flight now flying. Items are many and picked up once a level, flights few at a time: a flight
    // that has ended waits in a pool the items share (one per thread, as every test runs a game of its own).
    [NonSerialized] private TrailFlight? flight;
    [ThreadStatic] private static Stack<TrailFlight>? spareFlights;
    private static Stack<TrailFlight> SpareFlights => spareFlights ??= new Stack<TrailFlight>(16);

    private void StartFlight(Transform star, Transform target)
    {
        // A second pick-up while the first trail still flies gets a flight of its own, as a new routine would.
        flight = SpareFlights.Count > 0 ? SpareFlights.Pop() : new TrailFlight();
        flight.Begin(this, star, target, TrailSpeed);
        StartUnheldCoroutine(flight);
    }

    protected override void OnDisable()
    {
        // Switching off stops the routines, a flight midway among them.
        flight?.Stopped();
    }

    /// <summary>
    /// Flies the trail from the item to the moving target, a fraction of the way per second, one fixed step at a
    /// time; a routine object that can be run again once it has ended.
    /// </summary>
    private sealed class TrailFlight : IEnumerator
    {
        private Collectable item = null!;
        private Transform star = null!, target = null!;
        private float speed, t;
        private Vector3 from;
        private int state;

        public bool Running => state != 0;

        public void Begin(Collectable item, Transform star, Transform target, float speed)
        {
            this.item = item;
            this.star = star;
            this.target = target;
            this.speed = speed;
            state = 1;
        }

        public void Stopped()
        {
            if (state != 0) Spare();
        }

        // Ended or stopped: no longer its item's, and free for the next pick-up of any item.
        private void Spare()
        {
            state = 0;
            if (ReferenceEquals(item.flight, this)) item.flight = null;
            SpareFlights.Push(this);
        }

        public object? Current => fixedStep;

        public bool MoveNext()
        {
            if (state == 1)
            {
                t = 0f;
                if (star.childCount > 0)
                {
                    var head = star.GetChild(0);
                    head.localScale = new Vector3(2f, 2f, 2f);
                    head.DOScale(0.5f, 1f).SetRecyclable();
                }
                from = item.transform.position;
                state = 2;
            }
            else if (state == 2)
            {
                t += speed * Time.fixedDeltaTime;
                if (t >= 1f) return End();
            }
            else return false;
            if (!target) return End();
            star.position = Vector3.Lerp(from, target.position, t);
            return true;
        }

        private bool End()
        {
            star.gameObject.SetActive(false);
            Spare();
            return false;
        }

        public void Reset() => state = 0;
    }
}

/// <summary>
/// A floating word over a runner (a stage name, a landing word): a copy of a template that grows, rises and fades.
/// Copies rest in the template's pool once shown, off every runner so that they outlive the level, and are shown
/// again from there; a few are made with the template: a pick-up or a landing in the middle of a race clones nothing.
/// </summary>
public abstract class FloatingWord : MonoBehaviour
{
    public TextMesh? tm;
    /// <summary>A darker copy just behind the text, so a white word reads on a pale track; may be absent.</summary>
    public TextMesh? shadow;

    [NonSerialized] private FloatingWord? template;
    [NonSerialized] private Stack<FloatingWord>? rested;
    [NonSerialized] private bool resting;
    // Made once per copy, so showing it again builds no closures.
    [NonSerialized] private Action? end;
    [NonSerialized] private Func<Color>? getText, getShadow;
    [NonSerialized] private Action<Color>? setText, setShadow;

    protected abstract float Scale { get; }
    protected abstract float Rise { get; }

    /// <summary>Shows a copy of the word on <paramref name="template"/>'s object (its text and colour as they are now) under <paramref name="parent"/>.</summary>
    public static void Show(TextMesh template, Transform parent)
    {
        var source = template.GetComponent<FloatingWord>();
        if (source is null || !source.gameObject.IsTemplate)
        {
            Object.Instantiate(template.gameObject, parent);
            return;
        }
        var free = source.rested;
        while (free is { Count: > 0 })
        {
            var copy = free.Pop();
            // A copy goes with its runner when that runner is removed while the word shows, and all go with the scene.
            if (!copy || copy.template != source) continue;
            copy.resting = false;
            copy.CopyLook(source);
            var t = copy.transform;
            t.SetParent(parent, false);
            var from = source.transform;
            t.localPosition = from.localPosition;
            t.localRotation = from.localRotation;
            t.localScale = from.localScale;
            copy.gameObject.SetActive(true);
            return;
        }
        var made = Object.Instantiate(template.gameObject, parent).GetComponent<FloatingWord>()!;
        made.template = source;
    }

    /// <summary>Makes copies of <paramref name="template"/>'s word until <paramref name="count"/> rest, ready to show.</summary>
    public static void Warm(TextMesh template, int count)
    {
        var source = template.GetComponent<FloatingWord>();
        if (source is null || !source.gameObject.IsTemplate) return;
        var rested = source.rested ??= new Stack<FloatingWord>(count);
        while (rested.Count < count)
        {
            var made = Object.Instantiate(template.gameObject, RestPlace).GetComponent<FloatingWord>()!;
            made.template = source;
            made.resting = true;
            made.PrepareFades();
            rested.Push(made);
        }
    }

    // A warmed copy's first showing comes in the middle of a race: the delegates its fades and its end take are
    // made with the copy instead.
    private void PrepareFades()
    {
        end ??= Finish;
        if (tm && shadow && (getShadow is null || setShadow is null)) (getShadow, setShadow) = ColourOf(shadow!);
        if (tm && (getText is null || setText is null)) (getText, setText) = ColourOf(tm!);
    }

    private sealed class RestingWords
    {
        public GameObject? place;
    }

    /// <summary>Where copies wait between showings: an inactive object of the scene's own, not under any runner.</summary>
    private static Transform RestPlace
    {
        get
        {
            ref var place = ref SceneState<RestingWords>.Current.place;
            if (place is null || !place)
            {
                place = new GameObject("Resting words");
                place.SetActive(false);
            }
            return place.transform;
        }
    }

    private void CopyLook(FloatingWord from)
    {
        if (tm && from.tm)
        {
            tm!.text = from.tm!.text;
            tm.color = from.tm.color;
        }
        if (shadow && from.shadow) shadow!.color = from.shadow!.color;
    }

    /// <summary>Whether this copy is being put away to be shown again (not removed for good).</summary>
    protected bool Resting => resting;

    /// <summary>Ends this copy's showing: back to rest under its template's pool, or removed if it has none.</summary>
    protected void Finish()
    {
        if (!this) return;
        if (template is null || !template)
        {
            Object.Destroy(gameObject);
            return;
        }
        if (resting) return;
        transform.DOKill();
        resting = true;
        gameObject.SetActive(false);
        transform.SetParent(RestPlace, false);
        (template!.rested ??= new Stack<FloatingWord>()).Push(this);
    }

    protected override void OnEnable()
    {
        if (gameObject.IsTemplate) return;
        var t = transform;
        if (tm && shadow)
        {
            shadow!.text = tm!.text;
            Fade(shadow, ref getShadow, ref setShadow);
        }
        // Nothing keeps these tweens past their end, so their objects go back to be reused.
        t.DOScale(Scale, 1f).SetRecyclable();
        t.DOMoveY(t.position.y + Rise, 1f).SetRecyclable().OnComplete(end ??= Finish);
        if (tm) Fade(tm!, ref getText, ref setText);
    }

    // Apart from Fade: the lambdas' capture would be made on every call there, not only the first.
    private static (Func<Color>, Action<Color>) ColourOf(TextMesh label) => (() => label.color, v => label.color = v);

    /// <summary>Holds the label's colour for half a second, then fades it out over the next half.</summary>
    private static void Fade(TextMesh label, ref Func<Color>? get, ref Action<Color>? set)
    {
        var c = label.color;
        if (get is null || set is null) (get, set) = ColourOf(label);
        Tweens.Sequence()
            .Append(Tweens.To(get, set, c, 0.5f).SetRecyclable())
            .Append(Tweens.To(get, set, new Color(c.r, c.g, c.b, 0f), 0.5f).SetRecyclable())
            .SetLink(label)
            .SetRecyclable();
    }
}

/// <summary>A stage text copy: grows to half size, rises a little and fades, then rests until shown again.</summary>
public class ButtStateAnimation : FloatingWord
{
    protected override float Scale => 0.5f;
    protected override float Rise => 0.2f;
}

/// <summary>
/// A landing text copy ("PERFECT", "GOOD"): like the stage texts, larger and rising higher. The word is large, and
/// the camera swings aside at a landing: it is kept whole inside the screen, narrowed to fit a narrow window and
/// moved in from an edge it would run over.
/// </summary>
public class BaloonTextAnimation : FloatingWord
{
    protected override float Scale => 1f;
    protected override float Rise => 0.4f;

    /// <summary>How much of the screen's width the word may take, and how far from either edge it keeps.</summary>
    public const float MaxScreenWidth = 0.9f, EdgeMargin = 0.04f;

    /// <summary>The copies showing now (templates never show), so the next landing finds them without a scene search.</summary>
    public static List<BaloonTextAnimation> Showing => SceneState<List<BaloonTextAnimation>>.Current;

    protected override void OnEnable()
    {
        if (!gameObject.IsTemplate) Showing.Add(this);
        base.OnEnable();
    }

    // A copy belongs to the landing it tells of: it never comes back with a runner switched on again.
    protected override void OnDisable()
    {
        if (gameObject.IsTemplate) return;
        Showing.Remove(this);
        if (!Resting) Object.Destroy(gameObject);
    }

    /// <summary>Puts the word away at once (the next landing's word replaces it).</summary>
    public void Hide() => Finish();

    protected override void LateUpdate()
    {
        var cam = Camera.main;
        if (!tm || cam is null || !cam) return;
        KeepInside(cam!, transform, tm!);
    }

    /// <summary>The world width of <paramref name="label"/> as drawn now (its line, at its scale).</summary>
    public static float WorldWidth(TextMesh label, Transform t) =>
        Engine.UI.Text.Metrics.Measure(label.text, label.lineHeight, true) * Mathf.Abs(t.lossyScale.x);

    /// <summary>Narrows and moves <paramref name="t"/> so its label lies inside the camera's view, with a margin.</summary>
    public static void KeepInside(Camera cam, Transform t, TextMesh label)
    {
        float width = WorldWidth(label, t);
        if (width <= 0f) return;
        var right = cam.transform.right;
        var centre = t.position;
        float left = cam.WorldToViewportPoint(centre - right * (width / 2f)).x;
        float rightEdge = cam.WorldToViewportPoint(centre + right * (width / 2f)).x;
        float span = rightEdge - left;
        if (span <= 1e-4f) return;
        if (span > MaxScreenWidth)
        {
            float fit = MaxScreenWidth / span;
            t.localScale *= fit;
            width *= fit;
            float mid = (left + rightEdge) / 2f;
            left = mid - MaxScreenWidth / 2f;
            rightEdge = mid + MaxScreenWidth / 2f;
            span = MaxScreenWidth;
        }
        float shift = left < EdgeMargin ? EdgeMargin - left : rightEdge > 1f - EdgeMargin ? 1f - EdgeMargin - rightEdge : 0f;
        if (shift != 0f) t.position = centre + right * (shift * width / span);
    }
}
