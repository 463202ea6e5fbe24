namespace VantorGames;

/// <summary>A gentle breathing scale while the object is shown (the start screen's call to action).</summary>
public class Pulse : MonoBehaviour
{
    public float Scale = 1.07f;
    public float HalfPeriod = 0.55f;

    protected override void OnEnable()
    {
        transform.localScale = Vector3.one;
        transform.DOScale(Scale, HalfPeriod).SetEase(Ease.InOutSine).SetLoops(-1, LoopType.Yoyo).SetUpdate(true);
    }

    protected override void OnDisable()
    {
        transform.DOKill();
        transform.localScale = Vector3.one;
    }
}
