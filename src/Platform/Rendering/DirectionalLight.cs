using System.Numerics;
using Platform.Scene;

namespace Platform.Rendering;

/// <summary>Light from one direction (the object's forward, −z) plus an ambient term.</summary>
public sealed class DirectionalLight : Component
{
    public Color4 Color { get; set; } = Color4.White;
    public float Intensity { get; set; } = 1f;
    public Color4 Ambient { get; set; } = new(0.25f, 0.25f, 0.28f, 1);

    protected internal override void OnEnable() => Registry<DirectionalLight>.Add(this);
    protected internal override void OnDisable() => Registry<DirectionalLight>.Remove(this);

    /// <summary>The direction light travels, in world space.</summary>
    public Vector3 Direction => Vector3.Normalize(Vector3.Transform(-Vector3.UnitZ, Transform.Rotation));

    /// <summary>The first active light of the scene.</summary>
    public static DirectionalLight? Active => Registry<DirectionalLight>.Live.Count > 0 ? Registry<DirectionalLight>.Live[0] : null;
}
