namespace Korvanta.Engine.Rendering;

/// <summary>
/// Text drawn in the 3D world (window stickers, number plates, name labels over other players' cars).
/// The text is drawn as given: shape Arabic before setting it.
/// </summary>
public sealed class TextMesh : Component
{
    public string Text = "";
    public Color Color = Color.White;
    /// <summary>Height of a line in metres.</summary>
    public float CharacterSize = 0.1f;
    /// <summary>Always faces the camera (name labels); otherwise lies in the object's XY plane facing -Z... +Z.</summary>
    public bool Billboard;
    /// <summary>Width the text is squeezed into, in metres (0: no limit).</summary>
    public float MaxWidth;
    public bool Visible = true;
}
