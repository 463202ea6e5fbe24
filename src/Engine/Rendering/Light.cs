namespace Engine;

public enum LightType { Spot = 0, Directional = 1, Point = 2 }

/// <summary>
/// A light. The backend lights with the first enabled directional light, shining along its transform's +z;
/// other kinds are kept for game code but do not light the scene.
/// </summary>
public sealed class Light : Behaviour
{
    public LightType type = LightType.Directional;
    public Color color = Color.white;
    public float intensity = 1f;
    public float range = 10f;

    /// <summary>The direction the light travels, in world space.</summary>
    public Vector3 direction => transform.forward;

    protected internal override void OnEnable() => gameObject.scene?.GetSystem<RenderWorld>().Add(this);
    protected internal override void OnDisable() => gameObject.scene?.GetSystem<RenderWorld>().Remove(this);
}
