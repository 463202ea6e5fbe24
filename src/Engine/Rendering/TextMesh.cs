using Engine.UI;

namespace Engine;

public enum TextAlignment { Left = 0, Center = 1, Right = 2 }

/// <summary>
/// A text label in the 3D scene, lying in the object's xy plane and read from its -z side (a camera looking along
/// +z reads it). A line is <see cref="characterSize"/> × <see cref="fontSize"/> / 10 world units tall
/// (fontSize 0 counts as 10, so one unit per line at the defaults). It fogs like the scene around it; colour alpha fades it.
/// </summary>
public sealed class TextMesh : Component
{
    public string text = "";
    public Color color = Color.white;
    public float characterSize = 1f;
    public int fontSize;
    /// <summary>Where the text's block sits relative to the object's position.</summary>
    public TextAnchor anchor = TextAnchor.UpperLeft;
    public TextAlignment alignment = TextAlignment.Left;
    /// <summary>Line pitch as a multiple of the line height.</summary>
    public float lineSpacing = 1f;
    /// <summary>Turns the label to face the camera every frame (keeps it readable from any angle).</summary>
    public bool faceCamera;

    /// <summary>World height of one line, before the object's scale.</summary>
    public float lineHeight => characterSize * (fontSize > 0 ? fontSize : 10) / 10f;

    protected internal override void OnEnable() => gameObject.scene?.GetSystem<RenderWorld>().Add(this);
    protected internal override void OnDisable() => gameObject.scene?.GetSystem<RenderWorld>().Remove(this);
}
