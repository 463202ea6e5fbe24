/// <summary>Keeps a flat prop facing the main camera, upright in the camera's view.</summary>
public sealed class Billboard : MonoBehaviour
{
    protected override void Update()
    {
        var cam = Camera.main;
        if (cam is null) return;
        transform.LookAt(cam.transform.position, Vector3.down);
        var e = transform.eulerAngles;
        transform.eulerAngles = new Vector3(180f, e.y, e.z);
    }
}

/// <summary>A small authored set of light spawn points and a colour.</summary>
public sealed class MyDataAssetClass : VantorGames.DataAsset
{
    public string objectName = "New Data Asset";
    public bool colorIsRandom;
    public Color thisColor = Color.white;
    public Vector3[] spawnPoints = Array.Empty<Vector3>();
}

/// <summary>Lights up the spawn points of its data asset; the first button toggles them, the second recolours them.</summary>
public sealed class UseMyDataAsset : MonoBehaviour
{
    public MyDataAssetClass? myDataAsset;
    public List<Light> myLights = new();

    protected override void Start()
    {
        if (myDataAsset is null) return;
        foreach (var point in myDataAsset.spawnPoints)
        {
            var go = new GameObject("Light");
            go.transform.position = point;
            var light = go.AddComponent<Light>();
            light.type = LightType.Point;
            light.enabled = false;
            light.color = NextColor();
            myLights.Add(light);
        }
    }

    private Color NextColor() =>
        myDataAsset is { colorIsRandom: true } ? new Color(Random.value, Random.value, Random.value, 1f) : myDataAsset?.thisColor ?? Color.white;

    // The primary button is the pointer or Ctrl, the secondary one Alt.
    private static bool Fire1Down => Input.GetMouseButtonDown(0) || Input.GetKeyDown(KeyCode.LeftControl) || Input.GetKeyDown(KeyCode.RightControl);
    private static bool Fire2Down => Input.GetKeyDown(KeyCode.LeftAlt) || Input.GetKeyDown(KeyCode.RightAlt);

    protected override void Update()
    {
        if (Fire1Down)
            foreach (var light in myLights) if (light) light.enabled = !light.enabled;
        if (Fire2Down)
            foreach (var light in myLights) if (light) light.color = NextColor();
    }
}
