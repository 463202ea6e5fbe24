namespace VantorGames;

/// <summary>Shader property identifiers used when colouring a level and its sky.</summary>
public static class Constants
{
    public static readonly int EmissionColor = Shader.PropertyToID("_EmissionColor");
    public static readonly int SkyBoxTopColor = Shader.PropertyToID("_Top");
    public static readonly int SkyBoxButtomColor = Shader.PropertyToID("_Bottom");
    public static readonly int SkyBoxMultiplierProp = Shader.PropertyToID("_mult");
    public static readonly int SkyBoxPowerProp = Shader.PropertyToID("_pwer");
}
