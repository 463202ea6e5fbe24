using Engine.UI;

namespace VantorGames;

/// <summary>The chest key slider shown during a run: its key lights up when the run's key is picked up.</summary>
public partial class ChestSliderController : MonoBehaviour
{
    public GameObject? Key;
    /// <summary>The key that flies from the picked-up key to the slider's key; none configured: no flight.</summary>
    public Image? KeyAnim;
    /// <summary>Seconds of the key's flight.</summary>
    public const float KeyFlightSeconds = 1f;
    [NonSerialized] public bool IsKeyLit;
    [NonSerialized] public int KeysAdded;

    public void LightUpKey()
    {
        IsKeyLit = true;
        if (Key.IsLive()) Key.SetActive(true);
    }

    public void LightDownKey()
    {
        IsKeyLit = false;
        if (Key.IsLive()) Key.SetActive(false);
    }

    public void AddSlider() => KeysAdded++;

    /// <summary>The picked-up key flies from where it stood on the course into the slider.</summary>
    public void TakeKeyInside(Transform keyGO)
    {
        if (!KeyAnim || !Key || !keyGO || Camera.main is not { } cam) return;
        var anim = KeyAnim!.rectTransform;
        var p = cam.WorldToScreenPoint(keyGO.position);
        anim.position = new Vector3(p.x, p.y, 0f);
        KeyAnim.gameObject.SetActive(true);
        anim.DOKill();
        anim.DOMove(Key!.transform.position, KeyFlightSeconds).SetLink(KeyAnim)
            .OnComplete(() => KeyAnim.gameObject.SetActive(false));
    }
}
