using Engine.UI;

namespace VantorGames;

/// <summary>Turns its object steadily about its own z axis on real time (light rays, glows).</summary>
public class Spin : MonoBehaviour
{
    public float DegreesPerSecond = 20f;

    protected override void Update() => transform.localRotation *= Quaternion.Euler(0f, 0f, DegreesPerSecond * Time.unscaledDeltaTime);
}

/// <summary>Plays once each time it is shown: grows from small and fades out (the cloud of an opening chest).</summary>
public class PuffBurst : MonoBehaviour
{
    public float Seconds = 0.6f;
    public float FromScale = 0.4f, ToScale = 1.5f;

    protected override void OnEnable()
    {
        var t = transform;
        t.DOKill();
        t.localScale = Vector3.one * FromScale;
        t.DOScale(ToScale, Seconds).SetEase(Ease.OutQuad).SetUpdate(true);
        if (GetComponent<Graphic>() is { } g && g)
        {
            Tweens.Kill(g);
            g.color = g.color with { a = 1f };
            g.DOFade(0f, Seconds).SetEase(Ease.InQuad).SetUpdate(true);
        }
    }

    protected override void OnDisable() => transform.DOKill();
}
