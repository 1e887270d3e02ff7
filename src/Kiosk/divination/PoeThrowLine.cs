/*
 * Turns one moon-block throw into a single line of text and back, so that a throw can be replayed
 * from a log. Format reads the release data kept in each block's lastThrow and the poses the
 * blocks have at the moment of the call, so it has to run once they have come to rest and before
 * they are moved again. Parse checks each part it needs against the limits declared here and gives
 * either a record with a null error, or null with the first error found. The two methods share one
 * grammar of nested separators, so a change to one needs the same change in the other.
 */
using System.Globalization;
using System.Numerics;
using System.Text;
using Kiosk.config;

namespace Kiosk.divination;

/// <summary>
/// One throw as one line: everything its outcome depends on (both blocks' poses at release, their
/// pointer samples and random draws, the frames of the flight with their physics steps and times,
/// the settings) and the outcome (result and resting poses). Numbers are exact: round-trip
/// decimals, and frame times as differences of their float bits.
/// <code>poe-throw v=1 result=R t0=T settings=… b0=pose|draw|draw|samples b1=… frames=n.d,n.d,… rest0=pose rest1=pose</code>
/// </summary>
public sealed record PoeThrowLine(int Result, float ThrowTime, PoeThrowSettings Settings, poeThrowInput[] Blocks,
    (int Steps, float Time)[] Frames, (Vector3 Position, Quaternion Rotation)[] Rest)
{
    public const string Tag = "poe-throw";

    /// <summary>Most frames a replayed flight may have, and most physics steps in one of them.</summary>
    public const int c_MaxFrames = 100_000, c_MaxStepsPerFrame = 64;

    /// <summary>Most physics sub-steps a replay simulates (all frames' steps times the settings' sub-steps): a minute of flight at the largest settings.</summary>
    public const long c_MaxSubsteps = 60L * 60 * 5 * 16;

    /// <summary>Longest flight a replay simulates, in seconds; farthest a pose lies from the table; largest pointer sample (pixels, seconds).</summary>
    public const float c_MaxFlight = 600, c_MaxDistance = 1000, c_MaxSample = 1e7f;

    /// <summary>
    /// The invariant culture matters for more than looks: a decimal comma would collide with the
    /// commas that separate numbers.
    /// </summary>
    private static string F(float f) => f.ToString("R", CultureInfo.InvariantCulture);

    /// <summary>
    /// Position first, then rotation, seven numbers in the order ParsePose takes them back.
    /// </summary>
    internal static string Pose(Vector3 p, Quaternion q) => string.Join(",", new[] { p.X, p.Y, p.Z, q.X, q.Y, q.Z, q.W }.Select(F));

    public static string Format(int result, float throwTime, IReadOnlyList<(int Steps, float Time)> frames, poeItem?[] blocks, PoeThrowSettings settings)
    {
        var sb = new StringBuilder();
        sb.Append(Tag).Append(" v=1 result=").Append(result).Append(" t0=").Append(F(throwTime));
        sb.Append(" settings=").Append(settings.Encode());
        for (var i = 0; i < blocks.Length; i++)
        {
            var t = blocks[i]?.lastThrow;
            sb.Append(" b").Append(i).Append('=');
            // A block without a recorded throw is written as "-", which Parse refuses because it
            // lacks the four parts between bars.
            if (t is null) { sb.Append('-'); continue; }
            sb.Append(Pose(t.Position, t.Rotation)).Append('|').Append(t.Draw0).Append('|').Append(t.Draw1).Append('|');
            // Only x and y of a sample are kept; Parse sets z to 0. With no samples the text ends
            // in a bar, which still splits into four parts.
            sb.Append(string.Join(";", t.Samples.Select(s => F(s.time) + "," + F(s.vector.X) + "," + F(s.vector.Y))));
        }
        sb.Append(" frames=");
        // For floats from zero up, the bit patterns read as integers rise with the value, so a
        // difference of bits restores the time exactly. With a throw time of 1 and a first frame
        // of one step at 1.5, the frame is written "1.4194304"; the dot separates two integers and
        // is no decimal point. Each later frame counts from the one before it.
        var last = BitConverter.SingleToInt32Bits(throwTime);
        for (var j = 0; j < frames.Count; j++)
        {
            var bits = BitConverter.SingleToInt32Bits(frames[j].Time);
            if (j > 0) sb.Append(',');
            sb.Append(frames[j].Steps).Append('.').Append((bits - last).ToString(CultureInfo.InvariantCulture));
            last = bits;
        }
        for (var i = 0; i < blocks.Length; i++)
        {
            var b = blocks[i];
            sb.Append(" rest").Append(i).Append('=');
            sb.Append(b is null ? "-" : Pose(b.Transform.Position, b.Transform.Rotation));
        }
        return sb.ToString();
    }

    public static PoeThrowLine? Parse(string line, out string? error)
    {
        error = null;
        var fields = new Dictionary<string, string>(StringComparer.Ordinal);
        var words = line.Trim().Split(' ', StringSplitOptions.RemoveEmptyEntries);
        // Whatever stands before the tag, such as a log prefix, is skipped.
        var start = Array.IndexOf(words, Tag);
        if (start < 0) { error = "not a moon-block throw line"; return null; }
        foreach (var w in words.Skip(start + 1))
        {
            // Cutting at the first equals sign keeps those inside the settings text as part of the
            // value. Of a repeated name the last one counts.
            var eq = w.IndexOf('=');
            if (eq > 0) fields[w[..eq]] = w[(eq + 1)..];
        }
        static bool Fl(string s, out float f) => float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out f) && float.IsFinite(f);
        static bool ParsePose(string s, out Vector3 p, out Quaternion q)
        {
            p = default; q = Quaternion.Identity;
            var v = s.Split(',');
            var n = new float[7];
            if (v.Length != 7) return false;
            for (var i = 0; i < 7; i++) if (!Fl(v[i], out n[i])) return false;
            p = new Vector3(n[0], n[1], n[2]);
            // The tolerance is on the squared length, so lengths from about 0.99 to 1.01 pass.
            q = new Quaternion(n[3], n[4], n[5], n[6]);
            // a place near the table, a rotation of unit length
            return p.Length() <= c_MaxDistance && MathF.Abs(q.LengthSquared() - 1) < 0.02f;
        }
        // A missing word reads as empty text, which fails the number and pose checks, but as
        // settings it decodes to the defaults.
        string Need(string k) => fields.TryGetValue(k, out var v) ? v : "";
        if (Need("v") != "1") { error = "unknown line version"; return null; }
        if (!int.TryParse(Need("result"), NumberStyles.Integer, CultureInfo.InvariantCulture, out var result) || !Fl(Need("t0"), out var t0))
        {
            error = "result or throw time missing";
            return null;
        }
        if (result is < -1 or > 3 || t0 < 0 || t0 > 1e8f)
        {
            error = $"result {result} or throw time {t0.ToString(CultureInfo.InvariantCulture)} out of range";
            return null;
        }
        var settings = PoeThrowSettings.Decode(Need("settings"), out error);
        if (settings is null) return null;
        var blocks = new poeThrowInput[2];
        for (var i = 0; i < 2; i++)
        {
            var parts = Need("b" + i).Split('|');
            if (parts.Length != 4 || !ParsePose(parts[0], out var p, out var q)
                || !ushort.TryParse(parts[1], NumberStyles.Integer, CultureInfo.InvariantCulture, out var d0)
                || !ushort.TryParse(parts[2], NumberStyles.Integer, CultureInfo.InvariantCulture, out var d1))
            {
                error = $"block {i}: pose or draws missing, malformed or out of range";
                return null;
            }
            var samples = new List<poeItem.timePoint>();
            foreach (var s in parts[3].Split(';', StringSplitOptions.RemoveEmptyEntries))
            {
                var v = s.Split(',');
                if (v.Length != 3 || !Fl(v[0], out var st) || !Fl(v[1], out var sx) || !Fl(v[2], out var sy) || samples.Count >= poeItem.c_MaxSamples
                    || MathF.Abs(st) > c_MaxSample || MathF.Abs(sx) > c_MaxSample || MathF.Abs(sy) > c_MaxSample)
                {
                    error = $"block {i}: bad pointer sample '{s}'";
                    return null;
                }
                samples.Add(new poeItem.timePoint { time = st, vector = new Vector3(sx, sy, 0) });
            }
            blocks[i] = new poeThrowInput(p, q, [.. samples]) { Draw0 = d0, Draw1 = d1 };
        }
        var frames = new List<(int, float)>();
        // The running sum is a long so that adding large differences cannot wrap round to a
        // negative pattern.
        long bits = BitConverter.SingleToInt32Bits(t0), substeps = 0;
        foreach (var f in Need("frames").Split(',', StringSplitOptions.RemoveEmptyEntries))
        {
            var dot = f.IndexOf('.');
            // A negative difference is refused, so time can stand still between frames but not run
            // backwards.
            if (dot <= 0 || !int.TryParse(f[..dot], NumberStyles.Integer, CultureInfo.InvariantCulture, out var steps) || steps < 0 || steps > c_MaxStepsPerFrame
                || !int.TryParse(f[(dot + 1)..], NumberStyles.Integer, CultureInfo.InvariantCulture, out var d) || d < 0)
            {
                error = $"bad frame '{f}'";
                return null;
            }
            bits += d;
            var time = bits <= int.MaxValue ? BitConverter.Int32BitsToSingle((int)bits) : float.NaN;
            // The negated comparison also catches NaN, which stands for a sum beyond the int
            // range; "time - t0 > c_MaxFlight" would let it through.
            if (!(time - t0 <= c_MaxFlight)) { error = $"the flight lasts beyond {c_MaxFlight:0} s (frame {frames.Count + 1})"; return null; }
            // Frames are weighed by the settings' sub-steps: at the default 4, the limit of 288000
            // is reached after 72000 steps.
            substeps += (long)steps * settings.Substeps;
            if (substeps > c_MaxSubsteps) { error = $"the flight has more than {c_MaxSubsteps} physics sub-steps"; return null; }
            if (frames.Count == c_MaxFrames) { error = $"more than {c_MaxFrames} frames"; return null; }
            frames.Add((steps, time));
        }
        if (frames.Count == 0) { error = "no frames"; return null; }
        // A resting pose that is missing or malformed is no error: its entry stays all zeros. That
        // cannot be mistaken for a parsed pose, whose rotation has about unit length.
        var rest = new (Vector3, Quaternion)[2];
        for (var i = 0; i < 2; i++)
            if (ParsePose(Need("rest" + i), out var p, out var q)) rest[i] = (p, q);
        return new PoeThrowLine(result, t0, settings, blocks, [.. frames], rest);
    }
}
