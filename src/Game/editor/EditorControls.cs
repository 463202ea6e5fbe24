using System.Globalization;
using Engine.UI;

namespace LevelEditor;

/// <summary>Shows its slider's value, rounded to two decimals, in <see cref="valueText"/>.</summary>
public sealed class InfoSlider : MonoBehaviour
{
    public Text? valueText;
    [NonSerialized] private Slider? slider;

    protected override void Start() => slider = GetComponent<Slider>();

    protected override void Update()
    {
        if (slider is null || !valueText) return;
        valueText!.text = Rounded(slider.value).ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>Two decimals, an exact half going to the even neighbour (0.125 shows 0.12, 0.135 shows 0.14).</summary>
    public static float Rounded(float v) => (float)(Math.Round((decimal)v * 100m, MidpointRounding.ToEven) / 100m);

    /// <summary>The value as a whole number (truncated); setting it moves the slider.</summary>
    public int Value
    {
        get => (int)(slider ?? GetComponent<Slider>())!.value;
        set => (slider ?? GetComponent<Slider>())!.value = value;
    }
}

/// <summary>A dropdown listing the object registry by name, in registry order: option i is template id i.</summary>
public sealed class ObjectDropdown : MonoBehaviour
{
    [NonSerialized] private Dropdown? dropdown;

    public Dropdown? Dropdown => dropdown ??= GetComponent<Dropdown>();

    protected override void Awake() => Fill();

    public void Fill()
    {
        var d = Dropdown;
        if (d is null) return;
        d.ClearOptions();
        d.AddOptions((LevelDataManager.Instance?.objectEntries ?? Array.Empty<Entry>()).Select(e => e?.name ?? ""));
    }

    public int Value => Dropdown?.value ?? 0;

    public void SetValueWithoutNotify(int v) => Dropdown?.SetValueWithoutNotify(v);
}

/// <summary>Keeps <see cref="obj"/> shown exactly while its toggle is on.</summary>
public sealed class Toggler : MonoBehaviour
{
    public Transform? obj;
    [NonSerialized] private Toggle? toggle;

    protected override void Update()
    {
        toggle ??= GetComponent<Toggle>();
        if (toggle is null || obj is null || !obj) return;
        if (obj.gameObject.activeSelf != toggle.isOn) obj.gameObject.SetActive(toggle.isOn);
    }
}

/// <summary>Puts a copy of <see cref="obj"/> at <see cref="spawnPoint"/>, unrotated, under this object.</summary>
public sealed class PlatformBuilder : MonoBehaviour
{
    public GameObject? obj;
    public Vector3 spawnPoint;

    public GameObject? BuildObject()
    {
        if (!obj) return null;
        var copy = Object.Instantiate(obj!, spawnPoint, Quaternion.identity);
        copy.transform.SetParent(transform, true);
        return copy;
    }
}
