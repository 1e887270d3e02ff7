using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using DivinationService.Content;
using DivinationService.Contracts;

namespace DivinationService.Answers;

/// <summary>The visitor's details as sent with every divination.</summary>
public readonly record struct Visitor(int Gender, int Blood, DateOnly Birth);

/// <summary>
/// Computes divination answers. An answer is a pure function of a keyed hash (the per-machine
/// secret) over the visitor, the throws, the kind of request with its period, and the stick:
/// the same visitor asking the same thing on the same day gets the same answer, and nobody
/// without the key can predict one.
/// </summary>
public sealed class AnswerEngine : IDisposable
{
    // Weights for scores -2 .. 4.
    static readonly int[] PoeWeights = [2, 5, 13, 25, 27, 18, 10];
    static readonly int[] DailyWeights = [5, 10, 20, 25, 20, 13, 7];
    // Offsets -2 .. +2 around a stick's centre score.
    static readonly int[] StickOffsetWeights = [1, 3, 5, 3, 1];
    // Number of reminders 1 .. 4.
    static readonly int[] ReminderCountWeights = [3, 4, 2, 1];

    readonly Catalogue _catalogue;
    // One keyed hash per thread: HMAC set-up with the key is the costly part of a small message.
    readonly ThreadLocal<HMACSHA256> _hmac;
    // Message ids by category position and score + 2.
    readonly string[][] _poeIds, _dailyIds, _stickIds;

    public AnswerEngine(byte[] key, Catalogue catalogue)
    {
        var k = (byte[])key.Clone();
        _hmac = new ThreadLocal<HMACSHA256>(() => new HMACSHA256(k), trackAllValues: true);
        _catalogue = catalogue;
        string[][] Ids(Func<WordCategory, int, string> id) =>
            catalogue.Categories.Select(c => Enumerable.Range(Catalogue.MinScore, Catalogue.MaxScore - Catalogue.MinScore + 1).Select(s => id(c, s)).ToArray()).ToArray();
        _poeIds = Ids(Catalogue.PoeMainId);
        _dailyIds = Ids(Catalogue.DailyMainId);
        _stickIds = Ids(Catalogue.StickMainId);
    }

    /// <summary>The period a request is about: the day for a moon-block question and today's or tomorrow's fortune, the month for the month's fortune.</summary>
    public static string Period(int res, DateOnly today) => res switch
    {
        2 => today.AddDays(1).ToString("yyyy-MM-dd", CultureInfo.InvariantCulture),
        3 => today.ToString("yyyy-MM", CultureInfo.InvariantCulture),
        _ => today.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture),
    };

    public DivinationEntry[] Poe(int res, int poe1, int poe2, int poe3, Visitor v, DateOnly today)
    {
        // Today's and tomorrow's fortunes are both the fortune of a day: tomorrow's, asked today, is the one
        // the visitor will get asking for "today" tomorrow.
        var kind = res switch { 1 => "poe", 3 => "month", _ => "day" };
        var rng = Seed($"{kind}|{Period(res, today)}|{poe1}{poe2}{poe3}|{Describe(v)}");
        bool daily = res != 1;
        var weights = daily ? DailyWeights : PoeWeights;
        var ids = daily ? _dailyIds : _poeIds;
        var result = new DivinationEntry[_catalogue.Categories.Count];
        for (int i = 0; i < result.Length; i++)
        {
            var c = _catalogue.Categories[i];
            int score = Catalogue.MinScore + rng.Weighted(weights);
            result[i] = Entry(c, score, ids[i][score - Catalogue.MinScore], ref rng);
        }
        return result;
    }

    /// <summary>The answer for a stick, whether drawn here or drawn elsewhere and brought for interpretation: a stick keeps its meaning.</summary>
    public DivinationEntry[] Stick(Stick stick, Visitor v, DateOnly today)
    {
        var rng = Seed($"cim|{stick.Dsid}|{Period(1, today)}|{Describe(v)}");
        int centre = stick.Luck - 2; // grade 1 -> -1 ... grade 6 -> 4
        var result = new DivinationEntry[_catalogue.Categories.Count];
        for (int i = 0; i < result.Length; i++)
        {
            var c = _catalogue.Categories[i];
            int score = Math.Clamp(centre - 2 + rng.Weighted(StickOffsetWeights), Catalogue.MinScore, Catalogue.MaxScore);
            result[i] = Entry(c, score, _stickIds[i][score - Catalogue.MinScore], ref rng);
            result[i].res = ResCode.Ok;
        }
        return result;
    }

    DivinationEntry Entry(WordCategory c, int score, string mid, ref Xoshiro rng)
    {
        int count = 1 + rng.Weighted(ReminderCountWeights);
        Span<int> themes = stackalloc int[Catalogue.MaxReminderScore];
        for (int t = 0; t < themes.Length; t++) themes[t] = t + 1;
        var scrb = new int[count];
        var midb = new string[count];
        for (int k = 0; k < count; k++)
        {
            int j = k + rng.Below(themes.Length - k);
            (themes[k], themes[j]) = (themes[j], themes[k]);
            var variants = _catalogue.RemindersByScore[themes[k]];
            scrb[k] = themes[k];
            midb[k] = variants[rng.Below(variants.Count)].Mid;
        }
        return new DivinationEntry { dwsid = c.Dwsid, dwcid = c.Dwcid, scra = score, mida = mid, scrb = scrb, midb = midb };
    }

    static string Describe(Visitor v) =>
        $"{v.Gender}|{v.Blood}|{v.Birth.ToString("yyyyMMdd", CultureInfo.InvariantCulture)}";

    Xoshiro Seed(string text)
    {
        Span<byte> digest = stackalloc byte[32];
        Span<byte> message = stackalloc byte[Encoding.UTF8.GetMaxByteCount(text.Length)];
        int n = Encoding.UTF8.GetBytes(text, message);
        _hmac.Value!.TryComputeHash(message[..n], digest, out _);
        return new Xoshiro(digest);
    }

    /// <summary>xoshiro256**: a small, fixed generator so that answers never change with the runtime's own.</summary>
    struct Xoshiro
    {
        ulong s0, s1, s2, s3;

        public Xoshiro(ReadOnlySpan<byte> seed)
        {
            s0 = BitConverter.ToUInt64(seed[..8]);
            s1 = BitConverter.ToUInt64(seed[8..16]);
            s2 = BitConverter.ToUInt64(seed[16..24]);
            s3 = BitConverter.ToUInt64(seed[24..32]);
            if ((s0 | s1 | s2 | s3) == 0) s0 = 0x9E3779B97F4A7C15UL;
        }

        public ulong Next()
        {
            ulong result = ulong.RotateLeft(s1 * 5, 7) * 9;
            ulong t = s1 << 17;
            s2 ^= s0; s3 ^= s1; s1 ^= s2; s0 ^= s3; s2 ^= t;
            s3 = ulong.RotateLeft(s3, 45);
            return result;
        }

        public int Below(int n) => (int)Math.BigMul(Next(), (ulong)n, out _);

        public int Weighted(ReadOnlySpan<int> weights)
        {
            int total = 0;
            foreach (var w in weights) total += w;
            int x = Below(total);
            for (int i = 0; i < weights.Length; i++)
            {
                if (x < weights[i]) return i;
                x -= weights[i];
            }
            return weights.Length - 1;
        }
    }

    /// <summary>Releases the keyed hashers of every thread that answered.</summary>
    public void Dispose()
    {
        foreach (var h in _hmac.Values) h.Dispose();
        _hmac.Dispose();
    }
}
