/*
 * Stores a scene object's pose relative to its parent and derives the world pose on each read by
 * walking up the parent chain, so a parent's change shows at the next read; the world setters
 * convert back to local values.
 */
using System.Numerics;

namespace Platform.Scene;

/// <summary>Position, rotation and scale of a scene object relative to its parent.</summary>
public sealed class Transform
{
    internal Transform(SceneObject owner) => SceneObject = owner;

    public SceneObject SceneObject { get; }
    public Vector3 LocalPosition { get; set; }
    public Quaternion LocalRotation { get; set; } = Quaternion.Identity;
    public Vector3 LocalScale { get; set; } = Vector3.One;

    /// <summary>
    /// Row-vector order: scale applies first, then rotation, then translation, so an object's own
    /// scale leaves its offset alone.
    /// </summary>
    public Matrix4x4 LocalMatrix =>
        Matrix4x4.CreateScale(LocalScale) * Matrix4x4.CreateFromQuaternion(LocalRotation) * Matrix4x4.CreateTranslation(LocalPosition);

    /// <summary>Local to world: this object's matrix times its parents', outward.</summary>
    public Matrix4x4 WorldMatrix
    {
        get
        {
            var m = LocalMatrix;
            for (var p = SceneObject.Parent; p is not null; p = p.Parent)
                m *= p.Transform.LocalMatrix;
            return m;
        }
    }

    public Vector3 Position
    {
        get => WorldMatrix.Translation;
        set
        {
            var parent = SceneObject.Parent;
            if (parent is null) { LocalPosition = value; return; }
            // An unrotated parent at (10,0,0) with scale 2 turns world (14,0,0) into local
            // (2,0,0).
            Matrix4x4.Invert(parent.Transform.WorldMatrix, out var inv);
            LocalPosition = Vector3.Transform(value, inv);
        }
    }

    public Quaternion Rotation
    {
        get
        {
            var q = LocalRotation;
            // Quaternion products apply the right factor first, so parents multiply on the left,
            // opposite to the matrices; scale plays no part.
            for (var p = SceneObject.Parent; p is not null; p = p.Parent)
                q = p.Transform.LocalRotation * q;
            return q;
        }
        set
        {
            var parent = SceneObject.Parent;
            // Cancels the parent's world rotation, so the getter's parent-times-local product
            // gives the value back.
            LocalRotation = parent is null ? value : Quaternion.Inverse(parent.Transform.Rotation) * value;
        }
    }
}
