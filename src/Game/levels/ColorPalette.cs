namespace VantorGames;

/// <summary>The colours of one look of a level: sky gradient, ambient light, fog and six side-object colour sets.</summary>
public sealed class ColorPalette : DataAsset
{
    public Color SkyboxTopColor = Color.white;
    public Color SkyboxBottomColor = Color.white;
    public float mult = 1f;
    public float pwer = 1f;
    public Color AmbientColor = Color.white;
    public Color FogColor = Color.white;
    /// <summary>Entries 0 to 5 are used; which entry colours what is decided by the object's type.</summary>
    public SideObjectsColorData[] SideObjectsColorData = Array.Empty<SideObjectsColorData>();

    /// <summary>Lights the active scene with this palette: fog, the three ambient colours and the sky's gradient.</summary>
    public void ApplyToScene()
    {
        RenderSettings.fogColor = FogColor;
        RenderSettings.ambientSkyColor = AmbientColor;
        RenderSettings.ambientEquatorColor = AmbientColor;
        RenderSettings.ambientGroundColor = AmbientColor;
        if (RenderSettings.skybox is { } sky)
        {
            sky.SetColor(Material.SkyTop, SkyboxTopColor);
            sky.SetColor(Material.SkyBottom, SkyboxBottomColor);
            sky.SetFloat(Material.SkyPower, pwer);
            sky.SetFloat(Material.SkyMultiplier, mult);
        }
    }
}

[Serializable]
public sealed class SideObjectsColorData
{
    public Color SideAlbedo = Color.white;
    public Color SideEmission = Color.black;
    public Color SidePairAlbedo = Color.white;
    public Color SidePairEmission = Color.black;
}
