using System.Collections;
using Engine.UI;

/// <summary>A small count-down: counts <see cref="Count"/> real seconds down to 0 while its icon spins.</summary>
public class CountDown : MonoBehaviour
{
    public Transform? LoadingIcon;
    public Text? CountText;
    public int Count;
    [NonSerialized] public int mCurrentCount;
    /// <summary>Degrees per frame about the icon's own z axis.</summary>
    public float RotateSpeed = 1f;

    protected override void OnEnable()
    {
        mCurrentCount = Count;
        Show();
        StartCoroutine(CountRoutine());
    }

    private IEnumerator CountRoutine()
    {
        // Real seconds: the count goes on while the game is frozen.
        var second = new WaitForSecondsRealtime(1f);
        for (int i = 0; i < Count; i++)
        {
            yield return second;
            mCurrentCount--;
            Show();
        }
    }

    private void Show()
    {
        if (CountText.IsLive()) CountText.text = mCurrentCount.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    protected override void Update()
    {
        if (LoadingIcon.IsLive()) LoadingIcon.Rotate(0f, 0f, RotateSpeed, Space.Self);
    }

    protected override void OnDisable() => StopAllCoroutines();
}
