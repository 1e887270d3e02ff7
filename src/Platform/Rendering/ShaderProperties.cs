using System.Numerics;

namespace Platform.Rendering;

/// <summary>
/// A shader of a material, as source text: one or more passes, each a vertex and a fragment shader
/// (GLSL 330). A null source uses the renderer's default for that stage. The window's renderer
/// compiles a pass on first use; headless nothing is compiled.
/// </summary>
public sealed class ShaderProgram(params (string? Vertex, string? Fragment)[] passes)
{
    public IReadOnlyList<(string? Vertex, string? Fragment)> Passes { get; } = passes;
}

/// <summary>
/// Values a material hands to its shader by uniform name. Texture offsets and scales go to the
/// uniform "&lt;name&gt;_ST" as (scale x, scale y, offset x, offset y). Main thread only.
/// </summary>
public sealed class ShaderProperties
{
    private readonly Dictionary<string, object> _values = new(StringComparer.Ordinal);

    /// <summary>Grows on every change.</summary>
    public int Version { get; private set; }

    public IReadOnlyDictionary<string, object> Values => _values;

    private void Set(string name, object value)
    {
        _values[name] = value;
        Version++;
    }

    public void SetColor(string name, Color4 value) => Set(name, value);
    public void SetFloat(string name, float value) => Set(name, value);
    public void SetInt(string name, int value) => Set(name, value);
    public void SetVector(string name, Vector4 value) => Set(name, value);
    public void SetMatrix(string name, Matrix4x4 value) => Set(name, value);

    public void SetTextureOffset(string name, Vector2 offset)
    {
        var st = GetTextureScaleOffset(name);
        Set(name + "_ST", st with { Z = offset.X, W = offset.Y });
    }

    public void SetTextureScale(string name, Vector2 scale)
    {
        var st = GetTextureScaleOffset(name);
        Set(name + "_ST", st with { X = scale.X, Y = scale.Y });
    }

    public Vector4 GetTextureScaleOffset(string name) =>
        _values.TryGetValue(name + "_ST", out var v) && v is Vector4 st ? st : new Vector4(1, 1, 0, 0);

    public bool TryGet<T>(string name, out T value)
    {
        if (_values.TryGetValue(name, out var v) && v is T t)
        {
            value = t;
            return true;
        }
        value = default!;
        return false;
    }
}
