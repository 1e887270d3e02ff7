using System.ComponentModel.DataAnnotations;
using System.Globalization;
using System.Numerics;
using System.Reflection;

namespace Kiosk.config;

/// <summary>
/// Everything that shapes a throw of the moon blocks: the block's shape and material, the
/// throw's force fields, the rest and give-up times and the sleeping thresholds. One record, so a
/// logged throw carries the values it was made with and a replay rebuilds them. Every value has
/// the range it may take (a vector's each component): an encoded text outside it is refused.
/// </summary>
public sealed record PoeThrowSettings
{
    /// <summary>The longest physics step: the frame loop's (a replay steps as the kiosk did).</summary>
    public const double c_LongestStep = 1.0 / 60 + 1e-6;

    // the block
    [Range(0.1, 10)] public float Length { get; init; } = 1.3f;
    [Range(0.05, 5)] public float Width { get; init; } = 0.5f;
    [Range(0.02, 3)] public float Height { get; init; } = 0.32f;
    [Range(0, 2)] public float Bend { get; init; } = 0.22f;
    [Range(0, 4)] public float TipTaper { get; init; } = 0.6f;
    [Range(0, 4)] public float DomeTaper { get; init; } = 0.5f;
    [Range(0.05, 4)] public float DomeFullness { get; init; } = 0.5f;
    [Range(0.001, 100)] public float Mass { get; init; } = 0.25f;
    /// <summary>A denser layer along the flat face, as thick as this share of the height (0: none): it lowers the mass centre towards the flat face.</summary>
    [Range(0, 0.9)] public float Ballast { get; init; } = 0.2f;
    [Range(0, 5)] public float Friction { get; init; } = 0.45f;
    [Range(0, 1)] public float Restitution { get; init; } = 0.3f;
    [Range(0, 1)] public float LinearDamping { get; init; } = 0.002f;
    [Range(0, 1)] public float AngularDamping { get; init; } = 0.01f;
    [Range(0.1, 1000)] public float MaxAngularVelocity { get; init; } = 30f;

    // the table
    [Range(0, 5)] public float TableFriction { get; init; } = 0.5f;
    [Range(0, 1)] public float TableRestitution { get; init; } = 0.3f;

    // sleeping and rest
    [Range(0, 10)] public float SleepLinear { get; init; } = 0.12f;
    [Range(0, 10)] public float SleepAngular { get; init; } = 0.25f;
    [Range(0, 10)] public float SleepTime { get; init; } = 0.3f;
    /// <summary>How long a block must stay asleep to count as come to rest.</summary>
    [Range(0, 10)] public float CollisionTime { get; init; } = 0.2f;
    /// <summary>Longest a block may move after its throw (or after waking again).</summary>
    [Range(0.1, 60)] public float ExpireTime { get; init; } = 6f;

    // the throw: pixels per second to force (one scene unit is a decimetre)
    [Range(0, 0.01)] public float ForceFactor { get; init; } = 0.00012f;
    [Range(-100000, 100000)] public Vector3 ForceForward { get; init; } = new(0, 960f, -1120f);
    [Range(-1000, 1000)] public Vector3 ForceSideward { get; init; } = new(0.22f, 0, 0);
    [Range(0, 100)] public float UpwardMagnifyFactor { get; init; } = 1f;
    [Range(-100000, 100000)] public Vector3 ForceUpward { get; init; } = new(0, 260f, 0);
    /// <summary>Downward acceleration in scene units (decimetres) per second squared.</summary>
    [Range(0, 1000)] public float Gravity { get; init; } = 98.1f;
    /// <summary>The physics step.</summary>
    [Range(0.0005, c_LongestStep)] public float FixedStep { get; init; } = 1f / 60f;
    [Range(1, 16)] public int Substeps { get; init; } = 4;
    [Range(1, 64)] public int SolverIterations { get; init; } = 8;

    public PoeBlockShape Shape => new()
    {
        Length = Length,
        Width = Width,
        Height = Height,
        Bend = Bend,
        TipTaper = TipTaper,
        DomeTaper = DomeTaper,
        DomeFullness = DomeFullness,
    };

    private static PropertyInfo[] Fields => typeof(PoeThrowSettings).GetProperties()
        .Where(p => p.CanWrite && (p.PropertyType == typeof(float) || p.PropertyType == typeof(int) || p.PropertyType == typeof(Vector3)))
        .OrderBy(p => p.MetadataToken).ToArray();

    /// <summary>"Name=value,Name=x;y;z,…" with round-trip numbers.</summary>
    public string Encode()
    {
        var parts = new List<string>();
        foreach (var p in Fields)
        {
            var v = p.GetValue(this)!;
            var text = v switch
            {
                float f => f.ToString("R", CultureInfo.InvariantCulture),
                int i => i.ToString(CultureInfo.InvariantCulture),
                Vector3 w => string.Join(";", new[] { w.X, w.Y, w.Z }.Select(x => x.ToString("R", CultureInfo.InvariantCulture))),
                _ => "",
            };
            parts.Add(p.Name + "=" + text);
        }
        return string.Join(",", parts);
    }

    /// <summary>The settings of an encoded text (names not known are refused; names missing keep their defaults).</summary>
    public static PoeThrowSettings? Decode(string text, out string? error)
    {
        error = null;
        object boxed = new PoeThrowSettings();
        var fields = Fields.ToDictionary(p => p.Name, StringComparer.Ordinal);
        foreach (var part in text.Split(',', StringSplitOptions.RemoveEmptyEntries))
        {
            var eq = part.IndexOf('=');
            if (eq <= 0 || !fields.TryGetValue(part[..eq], out var p)) { error = $"unknown setting '{part}'"; return null; }
            var v = part[(eq + 1)..];
            static bool F(string s, out float f) => float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out f) && float.IsFinite(f);
            if (p.PropertyType == typeof(float))
            {
                if (!F(v, out var f)) { error = $"bad number in '{part}'"; return null; }
                p.SetValue(boxed, f);
            }
            else if (p.PropertyType == typeof(int))
            {
                if (!int.TryParse(v, NumberStyles.Integer, CultureInfo.InvariantCulture, out var i)) { error = $"bad number in '{part}'"; return null; }
                p.SetValue(boxed, i);
            }
            else
            {
                var xyz = v.Split(';');
                if (xyz.Length != 3 || !F(xyz[0], out var x) || !F(xyz[1], out var y) || !F(xyz[2], out var z)) { error = $"bad vector in '{part}'"; return null; }
                p.SetValue(boxed, new Vector3(x, y, z));
            }
        }
        var s = (PoeThrowSettings)boxed;
        error = s.outOfRange();
        return error is null ? s : null;
    }

    /// <summary>The values in their ranges: null; else the first one outside, with its range.</summary>
    public string? outOfRange()
    {
        foreach (var p in Fields)
        {
            if (p.GetCustomAttribute<RangeAttribute>() is not { } range) continue;
            var (min, max) = (Convert.ToDouble(range.Minimum, CultureInfo.InvariantCulture), Convert.ToDouble(range.Maximum, CultureInfo.InvariantCulture));
            var value = p.GetValue(this)!;
            float[] values = value switch
            {
                float f => [f],
                int i => [i],
                Vector3 v => [v.X, v.Y, v.Z],
                _ => [],
            };
            if (values.All(v => v >= min && v <= max)) continue;
            var shown = value is Vector3 w ? string.Join(";", new[] { w.X, w.Y, w.Z }.Select(x => x.ToString(CultureInfo.InvariantCulture))) : Convert.ToString(value, CultureInfo.InvariantCulture);
            return string.Create(CultureInfo.InvariantCulture, $"{p.Name}={shown} is out of range ({min:G6} to {max:G6}{(value is Vector3 ? " each" : "")})");
        }
        return null;
    }
}

/// <summary>The throw scene's and the moon-block panel's configured values, in one place.</summary>
public static class PoeSceneConfig
{
    /// <summary>The tuned throw.</summary>
    public static PoeThrowSettings Throw { get; set; } = new();

    // ---- the panel ----

    /// <summary>Seconds between opening the panel and showing the blocks.</summary>
    public const float InitialInterval = 1.0f;
    /// <summary>Seconds a result picture stays.</summary>
    public const float ResultInterval = 2.2f;

    // ---- the scene ----

    /// <summary>Name of the altar table's body (the collision sound plays only against it).</summary>
    public const string TableName = "cube1";
    /// <summary>The table top's height and its extent (x wide, z deep), centred on the origin.</summary>
    public static readonly Vector3 TableSize = new(9f, 0.5f, 6f);
    public static readonly Vector3 TableCentre = new(0, -0.25f, -0.6f);
    /// <summary>Thickness of the table's collider below its top (generous, so a fast block cannot pass through).</summary>
    public const float TableColliderDepth = 2f;

    /// <summary>The camera's pose while the visitor holds the blocks, and after the catch.</summary>
    public static readonly Vector3 CameraPosition = new(0, 3.3f, 7.2f);
    public static readonly Vector3 CameraLookAt = new(0, 1.0f, 1.2f);
    public static readonly Vector3 CatchPosition = new(0, 8.2f, 3.6f);
    public static readonly Vector3 CatchLookAt = new(0, 0, -2.0f);
    public const float CatchSeconds = 1.2f;
    public const float CameraFieldOfView = 42f;

    /// <summary>Depth in front of the camera at which the held blocks follow the finger.</summary>
    public const float HoldDepth = 6.44f;
    /// <summary>Longest pick-up ray.</summary>
    public const float TouchReach = 7.0f;
    /// <summary>The blocks' starting places: offsets across and down the screen at the hold depth.</summary>
    public const float BlockSpacing = 0.8f;
    public const float BlockDrop = 0.35f;
    /// <summary>The blocks' headings at the start (radians about the vertical): long sides across the throw, bows facing the visitor.</summary>
    public static float[] StartYaw = KioskState.startYaw();

    /// <summary>The reference point for reading a block's face: this high above the block, in its own frame.</summary>
    public static readonly Vector3 BasePoint = new(0, 20f, 0);
    /// <summary>A point fixed on the block's domed side.</summary>
    public static readonly Vector3 CalibrationPoint = new(0, 0.5f, 0);
}
