namespace Platform.Audio;

/// <summary>One resonant mode of a struck body: a sine at a frequency fading exponentially.</summary>
/// <param name="Frequency">Hz.</param>
/// <param name="Decay">Seconds for the mode to fall to 1/e of its level.</param>
/// <param name="Amplitude">Level at the strike.</param>
public readonly record struct Partial(float Frequency, float Decay, float Amplitude);

/// <summary>Peak, loudness, offset and how the level falls over a take: for checks and tuning.</summary>
public readonly record struct WaveMeasure(float Peak, float Rms, float Mean, float Seconds, float PeakTime, float HeadRms, float TailRms, int ClippedSamples);

/// <summary>
/// Small building blocks for sounds made in code (mono float samples, −1..1): struck modes, a
/// noise click, a DC blocker, fades and normalising.
/// </summary>
public static class Synth
{
    public const int SampleRate = 44100;

    /// <summary>A buffer of the given seconds of silence.</summary>
    public static float[] Silence(float seconds, int sampleRate = SampleRate) => new float[Math.Max(1, (int)MathF.Round(seconds * sampleRate))];

    /// <summary>Adds struck modes to the buffer from a start time, each with a short attack so nothing clicks but the click itself.</summary>
    public static void AddModes(float[] into, IEnumerable<Partial> partials, float start = 0, float attack = 0.0003f, int sampleRate = SampleRate)
    {
        var s0 = (int)(start * sampleRate);
        foreach (var p in partials)
        {
            if (p.Frequency <= 0 || p.Frequency >= sampleRate / 2f || p.Decay <= 0) continue;
            var w = 2 * Math.PI * p.Frequency / sampleRate;
            var k = Math.Exp(-1.0 / (p.Decay * sampleRate));
            var env = (double)p.Amplitude;
            var attackSamples = Math.Max(1, attack * sampleRate);
            for (var i = 0; s0 + i < into.Length; i++)
            {
                var a = i < attackSamples ? 0.5 - 0.5 * Math.Cos(Math.PI * i / attackSamples) : 1;
                into[s0 + i] += (float)(env * a * Math.Sin(w * i));
                env *= k;
                if (env < 1e-6) break;
            }
        }
    }

    /// <summary>Adds a burst of noise, high-passed so it is a click and not a thump, fading with the decay (seconds to 1/e).</summary>
    public static void AddClick(float[] into, Random random, float amplitude, float decay, float highPassHz = 1500, float start = 0, int sampleRate = SampleRate)
    {
        var s0 = (int)(start * sampleRate);
        var k = Math.Exp(-1.0 / (decay * sampleRate));
        var rc = 1.0 / (2 * Math.PI * highPassHz);
        var alpha = rc / (rc + 1.0 / sampleRate);
        double env = amplitude, prevIn = 0, prevOut = 0;
        for (var i = 0; s0 + i < into.Length && env > 1e-6; i++)
        {
            var x = random.NextDouble() * 2 - 1;
            var y = alpha * (prevOut + x - prevIn);
            prevIn = x;
            prevOut = y;
            into[s0 + i] += (float)(env * y);
            env *= k;
        }
    }

    /// <summary>Removes a constant offset: a first-order high-pass at a few hertz.</summary>
    public static void BlockDc(float[] s, float cutoffHz = 20, int sampleRate = SampleRate)
    {
        var r = Math.Exp(-2 * Math.PI * cutoffHz / sampleRate);
        double prevIn = 0, prevOut = 0;
        for (var i = 0; i < s.Length; i++)
        {
            var y = s[i] - prevIn + r * prevOut;
            prevIn = s[i];
            prevOut = y;
            s[i] = (float)y;
        }
    }

    /// <summary>Fades the last seconds of the buffer out to silence (raised cosine).</summary>
    public static void FadeOut(float[] s, float seconds, int sampleRate = SampleRate)
    {
        var n = Math.Min(s.Length, (int)(seconds * sampleRate));
        for (var i = 0; i < n; i++)
        {
            var f = 0.5f + 0.5f * MathF.Cos(MathF.PI * (i + 1) / n);
            s[s.Length - n + i] *= f;
        }
    }

    /// <summary>Scales the buffer so its peak is the given level.</summary>
    public static void Normalize(float[] s, float peak)
    {
        var max = 0f;
        foreach (var v in s) max = Math.Max(max, Math.Abs(v));
        if (max <= 0) return;
        var g = peak / max;
        for (var i = 0; i < s.Length; i++) s[i] *= g;
    }

    /// <summary>Measures a take: the head is the 20 ms after the peak, the tail the last 20 ms.</summary>
    public static WaveMeasure Measure(ReadOnlySpan<float> s, int sampleRate = SampleRate)
    {
        if (s.IsEmpty) return default;
        float peak = 0;
        var peakAt = 0;
        double sum = 0, sq = 0;
        var clipped = 0;
        for (var i = 0; i < s.Length; i++)
        {
            var a = Math.Abs(s[i]);
            if (a > peak) { peak = a; peakAt = i; }
            if (a >= 1f) clipped++;
            sum += s[i];
            sq += (double)s[i] * s[i];
        }
        var win = Math.Max(1, sampleRate / 50);
        return new WaveMeasure(peak, (float)Math.Sqrt(sq / s.Length), (float)(sum / s.Length), (float)s.Length / sampleRate,
            (float)peakAt / sampleRate, Rms(s, peakAt, win), Rms(s, s.Length - win, win), clipped);
    }

    private static float Rms(ReadOnlySpan<float> s, int from, int count)
    {
        from = Math.Clamp(from, 0, s.Length);
        var to = Math.Min(s.Length, from + count);
        if (to <= from) return 0;
        double sq = 0;
        for (var i = from; i < to; i++) sq += (double)s[i] * s[i];
        return (float)Math.Sqrt(sq / (to - from));
    }
}
