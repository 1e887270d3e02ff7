/*
 * Turns a moon-block throw into a single log line and plays such a line back to see whether the
 * simulation still gives the same outcome. Format writes the line from the live blocks and the
 * frame list, Parse rebuilds a record from it, Replay runs that record in a fresh PoeThrowRunner,
 * and Command chains the last two and compares. Format and Parse mirror each other field by field,
 * so a change to one must be matched in the other. Replay swaps the static poeItem.s_RNG and
 * relies on disposing the runner to put a real generator back.
 */
using System.Globalization;
using System.Numerics;
using System.Text;
using Kiosk.scenes;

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

    /// <summary>
    /// Invariant culture keeps the decimal mark a point; a decimal comma would collide with the
    /// commas that separate numbers.
    /// </summary>
    private static string F(float f) => f.ToString("R", CultureInfo.InvariantCulture);

    /// <summary>
    /// Position first, then the quaternion as x, y, z, w: ParsePose reads the seven numbers by
    /// place, and Command compares these strings.
    /// </summary>
    private static string Pose(Vector3 p, Quaternion q) => string.Join(",", new[] { p.X, p.Y, p.Z, q.X, q.Y, q.Z, q.W }.Select(F));

    public static string Format(int result, float throwTime, IReadOnlyList<(int Steps, float Time)> frames, poeItem?[] blocks, PoeThrowSettings settings)
    {
        var sb = new StringBuilder();
        sb.Append(Tag).Append(" v=1 result=").Append(result).Append(" t0=").Append(F(throwTime));
        sb.Append(" settings=").Append(settings.Encode());
        for (var i = 0; i < blocks.Length; i++)
        {
            var t = blocks[i]?.lastThrow;
            sb.Append(" b").Append(i).Append('=');
            // A block without a recorded throw still gets its field, but Parse refuses the line
            // because "-" lacks the four parts.
            if (t is null) { sb.Append('-'); continue; }
            sb.Append(Pose(t.Position, t.Rotation)).Append('|').Append(t.Draw0).Append('|').Append(t.Draw1).Append('|');
            sb.Append(string.Join(";", t.Samples.Select(s => F(s.time) + "," + F(s.vector.X) + "," + F(s.vector.Y))));
        }
        sb.Append(" frames=");
        // The first frame is measured from the throw time, each later one from the frame before.
        // With t0=1 and a frame at 1.5 after one step, the bits go from 1065353216 to 1069547520,
        // giving "1.4194304".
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

    /// <summary>
    /// Returns null with a reason in error when a needed field is absent or malformed; only the
    /// resting poses may be missing.
    /// </summary>
    public static PoeThrowLine? Parse(string line, out string? error)
    {
        error = null;
        var fields = new Dictionary<string, string>(StringComparer.Ordinal);
        var words = line.Trim().Split(' ', StringSplitOptions.RemoveEmptyEntries);
        // Whatever precedes the tag, such as a log prefix, is skipped. Fields are split at spaces,
        // so no value, the encoded settings included, may contain one.
        var start = Array.IndexOf(words, Tag);
        if (start < 0) { error = "not a moon-block throw line"; return null; }
        foreach (var w in words.Skip(start + 1))
        {
            // Only the first '=' separates key from value, so a value may contain more. A repeated
            // key keeps its last value.
            var eq = w.IndexOf('=');
            if (eq > 0) fields[w[..eq]] = w[(eq + 1)..];
        }
        // NaN and infinity would parse as floats, hence the extra finite check.
        static bool Fl(string s, out float f) => float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out f) && float.IsFinite(f);
        static bool ParsePose(string s, out Vector3 p, out Quaternion q)
        {
            p = default; q = Quaternion.Identity;
            var v = s.Split(',');
            var n = new float[7];
            if (v.Length != 7) return false;
            for (var i = 0; i < 7; i++) if (!Fl(v[i], out n[i])) return false;
            p = new Vector3(n[0], n[1], n[2]);
            q = new Quaternion(n[3], n[4], n[5], n[6]);
            return true;
        }
        // A missing key reads as empty text, which then fails the same checks as a malformed
        // value.
        string Need(string k) => fields.TryGetValue(k, out var v) ? v : "";
        if (Need("v") != "1") { error = "unknown line version"; return null; }
        if (!int.TryParse(Need("result"), NumberStyles.Integer, CultureInfo.InvariantCulture, out var result) || !Fl(Need("t0"), out var t0))
        {
            error = "result or throw time missing";
            return null;
        }
        var settings = PoeThrowSettings.Decode(Need("settings"), out error);
        if (settings is null) return null;
        var blocks = new poeThrowInput[2];
        for (var i = 0; i < 2; i++)
        {
            // Pose, two draws and samples. The draws must fit in a ushort because
            // ScriptedRandomSource replays each as exactly two bytes.
            var parts = Need("b" + i).Split('|');
            if (parts.Length != 4 || !ParsePose(parts[0], out var p, out var q)
                || !ushort.TryParse(parts[1], NumberStyles.Integer, CultureInfo.InvariantCulture, out var d0)
                || !ushort.TryParse(parts[2], NumberStyles.Integer, CultureInfo.InvariantCulture, out var d1))
            {
                error = $"block {i} missing or malformed";
                return null;
            }
            var samples = new List<poeItem.timePoint>();
            // An empty sample list is accepted; one with more than c_MaxSamples entries is
            // refused.
            foreach (var s in parts[3].Split(';', StringSplitOptions.RemoveEmptyEntries))
            {
                var v = s.Split(',');
                if (v.Length != 3 || !Fl(v[0], out var st) || !Fl(v[1], out var sx) || !Fl(v[2], out var sy) || samples.Count >= poeItem.c_MaxSamples)
                {
                    error = $"block {i}: bad pointer sample '{s}'";
                    return null;
                }
                samples.Add(new poeItem.timePoint { time = st, vector = new Vector3(sx, sy, 0) });
            }
            blocks[i] = new poeThrowInput(p, q, [.. samples]) { Draw0 = d0, Draw1 = d1 };
        }
        var frames = new List<(int, float)>();
        var bits = BitConverter.SingleToInt32Bits(t0);
        foreach (var f in Need("frames").Split(',', StringSplitOptions.RemoveEmptyEntries))
        {
            var dot = f.IndexOf('.');
            // Both halves are required, with 0 to 64 physics steps. Positive floats keep their
            // order as bit patterns, so a negative difference would mean time running backwards.
            if (dot <= 0 || !int.TryParse(f[..dot], NumberStyles.Integer, CultureInfo.InvariantCulture, out var steps) || steps < 0 || steps > 64
                || !int.TryParse(f[(dot + 1)..], NumberStyles.Integer, CultureInfo.InvariantCulture, out var d) || d < 0)
            {
                error = $"bad frame '{f}'";
                return null;
            }
            bits += d;
            frames.Add((steps, BitConverter.Int32BitsToSingle(bits)));
        }
        if (frames.Count == 0 || frames.Count > 100_000) { error = "no frames"; return null; }
        var rest = new (Vector3, Quaternion)[2];
        // A resting pose that can't be read stays all zeros, rotation included, and doesn't fail
        // the parse; the replay itself never uses it.
        for (var i = 0; i < 2; i++)
            if (ParsePose(Need("rest" + i), out var p, out var q)) rest[i] = (p, q);
        return new PoeThrowLine(result, t0, settings, blocks, [.. frames], rest);
    }

    /// <summary>Re-simulates the throw headless: the same scene and settings, the same release, draws, steps and frame times.</summary>
    public PoeThrowOutcome Replay()
    {
        using var runner = new PoeThrowRunner(Settings);
        // -1 stands for no result yet; the handler keeps the first report and ignores later ones.
        var result = -1;
        runner.Throw.Scene.resultReported += r => { if (result < 0) result = r; };
        runner.Prepare();
        // Installed after Prepare, so that nothing drawn while the scene is set up can use up
        // these four values. Each is handed out low byte first: 258 gives 2, then 1.
        poeItem.s_RNG = new ScriptedRandomSource([Blocks[0].Draw0, Blocks[0].Draw1, Blocks[1].Draw0, Blocks[1].Draw1]);
        var items = runner.Throw.Blocks;
        // Block 0 goes before block 1, the order in which their draws were queued.
        for (var i = 0; i < 2; i++) items[i].replayRelease(Blocks[i].Position, Blocks[i].Rotation, Blocks[i].Samples);
        // The release frame itself, at the throw time and without physics steps; the logged frames
        // follow it.
        foreach (var item in items) item.frameStep(ThrowTime);
        var world = Platform.Physics.Physics.World;
        var dt = Settings.FixedStep;
        var lastTime = ThrowTime;
        foreach (var (steps, time) in Frames)
        {
            if (result >= 0) break;
            // Physics is stepped directly with the logged counts rather than through the host's
            // loop, and before the blocks' frame step.
            for (var s = 0; s < steps; s++) world.Step(dt);
            foreach (var item in items) item.frameStep(time);
            lastTime = time;
        }
        // The poses are copied into arrays here, before the runner is disposed on return. The time
        // runs to the last frame simulated, which is earlier than the last logged one if the
        // result came sooner.
        return new PoeThrowOutcome(result, lastTime - ThrowTime,
            [.. items.Select(x => x.Transform.Position)], [.. items.Select(x => x.Transform.Rotation)]);
    }

    /// <summary>"kiosk replay 'LINE'": prints the replayed result and resting poses beside the logged ones; 0 when they agree.</summary>
    public static int Command(string line)
    {
        var parsed = Parse(line, out var error);
        if (parsed is null)
        {
            Console.Error.WriteLine("replay: " + error);
            // Exit code 2 means the line couldn't be read, as opposed to 1 for a replay that
            // differs.
            return 2;
        }
        var o = parsed.Replay();
        var same = o.Result == parsed.Result;
        Console.WriteLine($"result {o.Result} (logged {parsed.Result}) after {o.SecondsToRest.ToString("0.000", CultureInfo.InvariantCulture)} s");
        for (var i = 0; i < 2; i++)
        {
            var p = Pose(o.Positions[i], o.Rotations[i]);
            // Comparing the round-trip texts allows no tolerance: a difference in the last bit of
            // one number counts as a mismatch. The elapsed time is printed but not compared.
            var logged = Pose(parsed.Rest[i].Position, parsed.Rest[i].Rotation);
            Console.WriteLine($"block {i} at rest {p}{(p == logged ? " (as logged)" : " (logged " + logged + ")")}");
            same &= p == logged;
        }
        Console.WriteLine(same ? "replay agrees with the log" : "replay differs from the log");
        return same ? 0 : 1;
    }
}
