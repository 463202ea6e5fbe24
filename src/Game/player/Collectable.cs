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
        if (MeshRenderer) MeshRenderer!.enabled = shown;
        foreach (var r in alsoHidden)
            if (r) r!.enabled = shown;
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.CompareTag("Player"))
        {
            if (collectableParticle) collectableParticle!.Play();
            var player = other.GetComponentInParent<PlayerController>();
            var character = player ? player!.CurrentCharacter : null;
            var magnet = character is null ? null : Random.Range(0, 10) % 2 == 0 ? character.ParticleMagnet2 : character.ParticleMagnet;
            if (trail)
            {
                trail!.gameObject.SetActive(true);
                if (magnet) StartCoroutine(MoveToTarget(trail.transform, magnet!, TrailSpeed));
            }
            SetShown(false);
        }
        else if (other.CompareTag("AI"))
        {
            SetShown(false);
        }
    }

    /// <summary>Flies the trail from the item to the moving target, a fraction <paramref name="speed"/> of the way per second.</summary>
    public IEnumerator MoveToTarget(Transform star, Transform target, float speed)
    {
        float t = 0f;
        if (star.childCount > 0)
        {
            var head = star.GetChild(0);
            head.localScale = new Vector3(2f, 2f, 2f);
            head.DOScale(0.5f, 1f);
        }
        var from = transform.position;
        while (true)
        {
            if (!target) break;
            star.position = Vector3.Lerp(from, target.position, t);
            yield return fixedStep;
            t += speed * Time.fixedDeltaTime;
            if (t >= 1f) break;
        }
        star.gameObject.SetActive(false);
    }
}

/// <summary>A stage text copy: grows to half size, rises a little and fades, then removes itself.</summary>
public class ButtStateAnimation : MonoBehaviour
{
    public TextMesh? tm;
    /// <summary>A darker copy just behind the text, so a white word reads on a pale track; may be absent.</summary>
    public TextMesh? shadow;

    protected override void OnEnable() => FloatingText.Play(this, tm, shadow, 0.5f, 0.2f);
}

/// <summary>A landing text copy ("PERFECT", "GOOD"): like the stage texts, larger and rising higher.</summary>
public class BaloonTextAnimation : MonoBehaviour
{
    public TextMesh? tm;
    /// <summary>A darker copy just behind the text; may be absent.</summary>
    public TextMesh? shadow;

    protected override void OnEnable() => FloatingText.Play(this, tm, shadow, 1f, 0.4f);
}

internal static class FloatingText
{
    public static void Play(MonoBehaviour owner, TextMesh? tm, TextMesh? shadow, float scale, float rise)
    {
        if (owner.gameObject.IsTemplate) return;
        if (tm && shadow)
        {
            shadow!.text = tm!.text;
            Fade(shadow);
        }
        var t = owner.transform;
        t.DOScale(scale, 1f);
        var go = owner.gameObject;
        t.DOMoveY(t.position.y + rise, 1f).OnComplete(() => Object.Destroy(go));
        if (tm) Fade(tm!);
    }

    /// <summary>Holds the label's colour for half a second, then fades it out over the next half.</summary>
    private static void Fade(TextMesh label)
    {
        var c = label.color;
        Tweens.Sequence()
            .Append(Tweens.To(() => label.color, v => label.color = v, c, 0.5f))
            .Append(Tweens.To(() => label.color, v => label.color = v, new Color(c.r, c.g, c.b, 0f), 0.5f))
            .SetLink(label);
    }
}
