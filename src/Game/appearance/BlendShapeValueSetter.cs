namespace VantorGames;

/// <summary>
/// Reads and writes blend shape weights of a model's body renderer. Blend shape 0 is the body size, on a 0 to 100
/// scale (values outside it are allowed: below 0 is thinner than the thinnest stage).
/// </summary>
public class BlendShapeValueSetter : MonoBehaviour
{
    public SkinnedMeshRenderer? SkinnedMeshRenderer;

    public virtual void AddBlendShapeWeight(int index, float amount) =>
        SetBlendShapeWeight(index, GetBlendShapeWeight(index) + amount);

    public virtual void SetBlendShapeWeight(int index, float value)
    {
        if (SkinnedMeshRenderer.IsLive()) SkinnedMeshRenderer.SetBlendShapeWeight(index, value);
    }

    public virtual float GetBlendShapeWeight(int index) =>
        SkinnedMeshRenderer ? SkinnedMeshRenderer!.GetBlendShapeWeight(index) : 0f;

    /// <summary>The weight as stored on the renderer, without any mirroring.</summary>
    protected float RawWeight(int index) => SkinnedMeshRenderer ? SkinnedMeshRenderer!.GetBlendShapeWeight(index) : 0f;

    protected void SetRawWeight(int index, float value)
    {
        if (SkinnedMeshRenderer.IsLive()) SkinnedMeshRenderer.SetBlendShapeWeight(index, value);
    }
}

/// <summary>
/// For a model whose body shape was made the other way round (its blend shape thins the body): reports and
/// takes sizes on the usual scale and stores 100 minus them.
/// </summary>
public class GenderlessBlendShapeSetter : BlendShapeValueSetter
{
    public override void AddBlendShapeWeight(int index, float amount) => SetRawWeight(index, RawWeight(index) - amount);

    public override void SetBlendShapeWeight(int index, float value) => SetRawWeight(index, 100f - value);

    public override float GetBlendShapeWeight(int index) => 100f - RawWeight(index);
}
