using System.Numerics;
using Platform.Scene;

namespace Platform.Rendering;

/// <summary>Surface of a mesh: a colour, an optional texture (multiplied), lit by the directional light or not.</summary>
public sealed class Material
{
    public Color4 Color { get; set; } = Color4.White;
    public Texture? Texture { get; set; }
    public bool Lit { get; set; } = true;
    /// <summary>Draw both faces (text quads seen from behind, thin planes).</summary>
    public bool DoubleSided { get; set; }
    /// <summary>Alpha-blended meshes draw after the opaque ones.</summary>
    public bool Transparent { get; set; }
    /// <summary>A shader of the material's own instead of the renderer's lit shader; null for the renderer's.</summary>
    public ShaderProgram? Shader { get; set; }
    /// <summary>The pass of <see cref="Shader"/> drawn (clamped to the passes there are).</summary>
    public int Pass { get; set; }
    /// <summary>Values handed to <see cref="Shader"/> by uniform name.</summary>
    public ShaderProperties ShaderProperties { get; } = new();
}
