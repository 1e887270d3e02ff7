using System.Globalization;
using System.Numerics;
using System.Text;
using Kiosk.divination;
using Platform.Physics;
using Platform.Rendering;

namespace Kiosk.Tests;

/// <summary>Stick sets of any size for the built-in stick resource, and the window pixels that touch the stick cylinder.</summary>
public static class StickCylinder
{
    /// <summary>A stick set of <paramref name="count"/> sticks in the built-in resource's form (ids "T{count}-{rank}").</summary>
    public static byte[] SetJson(int count)
    {
        var sb = new StringBuilder("{\"res\":1,\"data\":[");
        for (var i = 1; i <= count; i++)
        {
            if (i > 1) sb.Append(',');
            sb.Append(CultureInfo.InvariantCulture,
                $"{{\"dsid\":\"T{count}-{i:000}\",\"rnk\":{i},\"bga\":{(i - 1) % 8},\"bgb\":{8 + (i - 1) % 10},\"lck\":{1 + i % 6},\"poem\":\"第{i}首\",\"desc\":\"說明\"}}");
        }
        return Encoding.UTF8.GetBytes(sb.Append("]}").ToString());
    }

    /// <summary>Where a world point shows in the window.</summary>
    public static Vector2 Pixel(Camera camera, Vector3 world) =>
        Screen.CanvasToWindow(camera.WorldToCanvasPoint(world) ?? throw new InvalidOperationException("behind the camera"));

    /// <summary>The pixel under which the finger points from the cylinder's axis towards <paramref name="yawDegrees"/> (0: towards the camera), <paramref name="radius"/> out.</summary>
    public static Vector2 FingerPixel(Camera camera, Vector3 axis, float yawDegrees, float radius = 1.2f)
    {
        var a = yawDegrees * MathF.PI / 180f;
        var c = camera.Transform.Position;
        var f = camera.Forward;
        var x = axis.X + radius * MathF.Sin(a);
        var z = axis.Z + radius * MathF.Cos(a);
        var y = c.Y + (kaucimScene.c_FingerDepth - (x - c.X) * f.X - (z - c.Z) * f.Z) / f.Y;
        return Pixel(camera, new Vector3(x, y, z));
    }

    /// <summary>The middle of a stick's touchable part, in the world.</summary>
    public static Vector3 TouchPoint(Platform.Scene.SceneObject stick)
    {
        var holder = stick.Children[0];
        var box = holder.GetComponent<BoxCollider>()!;
        return Vector3.Transform(box.Center, holder.Transform.WorldMatrix);
    }

    /// <summary>A stick whose touchable part is the first thing the camera's ray meets at its middle, and that pixel.</summary>
    public static (Platform.Scene.SceneObject Stick, Vector2 Pixel) TouchableStick(kaucimScene scene, Camera camera)
    {
        foreach (var s in scene.sticks)
        {
            if (s is null) continue;
            var p = Pixel(camera, TouchPoint(s));
            if (Physics.Raycast(camera, p, kaucimScene.c_TouchReach, out var hit) && ReferenceEquals(hit.SceneObject, s.Children[0]))
                return (s, p);
        }
        throw new InvalidOperationException("no stick can be touched");
    }
}
