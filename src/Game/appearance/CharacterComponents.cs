namespace VantorGames;

/// <summary>
/// One complete character model of a racer: its animator, body renderer (through the size setter), the
/// dresses, skins and hair styles it can wear, its crown and the two points collectables fly to.
/// Configured by the model's template.
/// </summary>
[Serializable]
public class CharacterComponents
{
    public Animator? animator;
    /// <summary>Owns the model's body renderer, whose material list holds skin and dress.</summary>
    public BlendShapeValueSetter? blendShapeSetter;
    /// <summary>Root of the model: its object's active flag shows or hides the model.</summary>
    public Transform? modelTransform;
    public GameObject? CrownObject;
    public List<GameObject> HatStyles = new();
    /// <summary>Hair and hat styles for variant 1 of the model; empty when that variant uses <see cref="HatStyles"/>.</summary>
    public List<GameObject> HatStyles2 = new();
    public int SkinMaterialIndex;
    public int DressMaterialIndex = 1;
    public Transform? ParticleMagnet;
    public Transform? ParticleMagnet2;
    public int ColorMaterialIndex;
    public Material[] Skins = [];
    public DressInfo[] Dresses = [];

    /// <summary>Blend values set while the model was not made yet, given to it when it is.</summary>
    [NonSerialized] internal Dictionary<string, float>? pendingFloats;

    internal void SetPendingFloat(string parameter, float value) => (pendingFloats ??= new())[parameter] = value;

    /// <summary>The colour of the material in slot <see cref="ColorMaterialIndex"/> of the body's current list.</summary>
    public Color characterColor
    {
        get
        {
            var mats = blendShapeSetter?.SkinnedMeshRenderer?.sharedMaterials;
            if (mats is null || ColorMaterialIndex < 0 || ColorMaterialIndex >= mats.Length || mats[ColorMaterialIndex] is not { } m) return Color.white;
            return m.color;
        }
    }

    /// <summary>Called with true while the player leads both opponents: the leader wears the crown.</summary>
    public void ActivateCrown(bool enabled)
    {
        if (CrownObject.IsLive()) CrownObject.SetActive(enabled);
    }
}

/// <summary>One dress of a model: its pieces and material for each of the model's two variants.</summary>
[Serializable]
public class DressInfo
{
    /// <summary>Indexed by model variant (0 and 1).</summary>
    public List<DressSet> Dresses = new();
    /// <summary>Indexed by model variant (0 and 1).</summary>
    public Material[] DressMaterial = [];

    /// <summary>Shows variant <paramref name="characterIndex"/> of this dress (hiding its other variant) and returns its material.</summary>
    public Material? ActivateDress(int characterIndex)
    {
        foreach (var set in Dresses)
            foreach (var piece in set.Dresses)
                if (piece) piece.SetActive(false);
        if (characterIndex < 0 || characterIndex >= Dresses.Count || characterIndex >= DressMaterial.Length)
        {
            Log.Error($"Dress has no variant {characterIndex}");
            return null;
        }
        foreach (var piece in Dresses[characterIndex].Dresses)
            if (piece) piece.SetActive(true);
        return DressMaterial[characterIndex];
    }
}

/// <summary>The pieces shown while one variant of a dress is worn.</summary>
[Serializable]
public class DressSet
{
    public List<GameObject> Dresses = new();
}
