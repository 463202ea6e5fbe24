namespace VantorGames;

/// <summary>
/// A model is several rigid parts on its bones rather than one skinned mesh. The body renderer holds the
/// model's look (skin and dress materials, body size); this passes it on to the other parts: skin-coloured parts
/// take the skin slot, clothes take the dress slot, and the parts around hips and thighs follow the body size.
/// </summary>
public sealed class ModelLook : MonoBehaviour
{
    public SkinnedMeshRenderer? body;
    public int skinSlot;
    public int dressSlot = 1;
    public List<Renderer> skinParts = new();
    public List<Renderer> dressParts = new();
    /// <summary>Parts whose blend shape 0 copies the body's raw weight (their shapes are made the same way round).</summary>
    public List<SkinnedMeshRenderer> sizeParts = new();

    [NonSerialized] private Material? shownSkin, shownDress;
    [NonSerialized] private float shownWeight = float.NaN;

    protected override void OnEnable() => Sync();
    protected override void LateUpdate() => Sync();

    /// <summary>Brings every part up to date with the body now.</summary>
    public void Sync()
    {
        if (!body) return;
        var mats = body!.sharedMaterials;
        var skin = skinSlot < mats.Length ? mats[skinSlot] : null;
        var dress = dressSlot < mats.Length ? mats[dressSlot] : null;
        if (!ReferenceEquals(skin, shownSkin))
        {
            shownSkin = skin;
            foreach (var r in skinParts) if (r) r.sharedMaterial = skin;
        }
        if (!ReferenceEquals(dress, shownDress))
        {
            shownDress = dress;
            foreach (var r in dressParts) if (r) r.sharedMaterial = dress;
        }
        float w = body.sharedMesh is { blendShapeCount: > 0 } ? body.GetBlendShapeWeight(0) : 0f;
        if (w != shownWeight)
        {
            shownWeight = w;
            foreach (var r in sizeParts)
                if (r && r.sharedMesh is { blendShapeCount: > 0 }) r.SetBlendShapeWeight(0, w);
        }
    }
}
