using System.Globalization;
using Kelvane.Audio;
using Platform.Audio;
using Platform.Scene;

namespace Kiosk.scenes;

/// <summary>
/// The kiosk's sounds, made here in code, and their registration with the audio manager.
/// "poecollide": a lacquered moon block striking the wooden altar table — a hard click, the
/// block's own bright wooden modes and the table's short low knock; every take is a little
/// different (pitch, decay, where the block lands), and a play picks a take.
/// </summary>
public static class KioskSounds
{
    public const string Poecollide = "poecollide";

    /// <summary>Takes of the collision sound; a play draws one.</summary>
    public const int CollideTakes = 8;
    public const float CollideSeconds = 0.16f;
    /// <summary>Peak of the loudest take (full scale is 1).</summary>
    public const float CollidePeak = 0.8f;
    /// <summary>Contact speed (m/s) at which a collision sounds at full level.</summary>
    public const float CollideFullSpeed = 3f;
    public const float CollideQuietest = 0.15f;
    public const int CollideSeed = 0x5EED;

    // the block: a small crescent of hard wood under lacquer, bright and short
    private static readonly Partial[] s_Block =
    [
        new(1150, 0.040f, 0.55f),
        new(1870, 0.028f, 0.36f),
        new(2960, 0.018f, 0.24f),
        new(4310, 0.010f, 0.14f),
    ];

    // the table: a thick wooden top, a low knock that dies at once
    private static readonly Partial[] s_Table =
    [
        new(182, 0.026f, 0.34f),
        new(412, 0.018f, 0.20f),
        new(705, 0.012f, 0.10f),
    ];

    /// <summary>One take of the collision: the same recipe, varied by the draws of the random source.</summary>
    public static float[] RenderCollide(Random r)
    {
        var s = Synth.Silence(CollideSeconds);
        var pitch = 0.92f + 0.16f * r.NextSingle();     // a slightly different block or spot each hit
        var decay = 0.8f + 0.4f * r.NextSingle();
        var edge = r.NextSingle();                       // 0 flat on its face, 1 on its edge: brighter, less table
        var jitter = () => 0.97f + 0.06f * r.NextSingle();
        var block = s_Block.Select((p, i) => new Partial(p.Frequency * pitch * jitter(), p.Decay * decay * jitter(),
            p.Amplitude * (i >= 2 ? 0.7f + 0.6f * edge : 1f))).ToList();
        var table = s_Table.Select(p => new Partial(p.Frequency * (0.97f + 0.06f * r.NextSingle()), p.Decay * decay,
            p.Amplitude * (1.1f - 0.5f * edge))).ToList();
        Synth.AddClick(s, r, 0.55f + 0.25f * edge, 0.0012f + 0.0008f * r.NextSingle());
        Synth.AddModes(s, block);
        Synth.AddModes(s, table, start: 0.0004f);
        Synth.BlockDc(s);
        Synth.FadeOut(s, 0.03f);
        Synth.Normalize(s, CollidePeak * (0.78f + 0.22f * r.NextSingle()));
        return s;
    }

    /// <summary>The collision clip: <see cref="CollideTakes"/> takes from a seeded source, so every run sounds the same sequence.</summary>
    public static AudioClip MakeCollide(int seed = CollideSeed)
    {
        var r = new Random(seed);
        var takes = new List<float[]>();
        for (var i = 0; i < CollideTakes; i++) takes.Add(RenderCollide(r));
        return new AudioClip(Poecollide, Synth.SampleRate, 1, takes, seed);
    }

    /// <summary>Every clip of the kiosk by name.</summary>
    public static Dictionary<string, AudioClip> MakeAll() => new(StringComparer.Ordinal) { [Poecollide] = MakeCollide() };

    /// <summary>An object whose catalogue registers the kiosk's clips on activation and then goes away.</summary>
    public static void BuildCatalogue()
    {
        var storage = new KVAudioStorage
        {
            m_DestroyObject = true,
            m_AudioClips = [.. MakeAll().Select(kv => new KVAudioStorage.AudioClipInfo { name = kv.Key, clip = kv.Value })],
        };
        new SceneObject("audioStorage").AddComponent(storage);
    }

    /// <summary>Level of a collision at a contact speed: quiet taps stay audible, hard hits are full.</summary>
    public static float collideVolume(float speed) =>
        speed < 0 ? 1 : Math.Clamp(MathF.Sqrt(speed / CollideFullSpeed), CollideQuietest, 1);

    /// <summary>Plays "poecollide" as an effect; with a contact speed (m/s) its level follows how hard the block hit. The channel id or −1.</summary>
    public static int playCollide(float speed = -1)
    {
        var m = AudioManager.defaultManager;
        var id = m.playEffect(Poecollide, true);
        if (id > 0 && speed >= 0 && m.channelSource(id) is { } s) s.Volume = m.effectVolume * collideVolume(speed);
        return id;
    }

    /// <summary>
    /// Developer command "sound [name] [folder] [--play]": writes every take of the clip (all clips
    /// when no name) as WAV files into the folder (default: the current one) and prints their
    /// measures; with --play also plays each take on the sound card, one after the other.
    /// </summary>
    public static int RunCommand(IReadOnlyList<string> args)
    {
        var all = MakeAll();
        var play = args.Contains("--play");
        var words = args.Where(a => a != "--play").ToList();
        var name = words.Count > 1 ? words[1] : null;
        var folder = Path.GetFullPath(words.Count > 2 ? words[2] : ".");
        if (name is not null && !all.ContainsKey(name))
        {
            Console.Error.WriteLine("unknown sound " + name + "; known: " + string.Join(", ", all.Keys));
            return 2;
        }
        Directory.CreateDirectory(folder);
        foreach (var (n, clip) in all)
        {
            if (name is not null && n != name) continue;
            for (var v = 0; v < clip.VariantCount; v++)
            {
                var path = Path.Combine(folder, $"{n}-{v + 1}.wav");
                clip.SaveWav(path, v);
                var m = Synth.Measure(clip.Samples(v), clip.SampleRate);
                Console.WriteLine(string.Format(CultureInfo.InvariantCulture,
                    "{0}: {1:0.000} s, peak {2:0.000} at {3:0.0} ms, rms {4:0.0000}, mean {5:0.00000}, head rms {6:0.0000}, tail rms {7:0.00000}",
                    path, m.Seconds, m.Peak, m.PeakTime * 1000, m.Rms, m.Mean, m.HeadRms, m.TailRms));
            }
        }
        if (play) playTakes(all, name);
        return 0;
    }

    private static void playTakes(Dictionary<string, AudioClip> all, string? name)
    {
        AudioSystem.OpenSystemDevice();
        if (!AudioSystem.Device.IsHardware) Console.WriteLine("no sound device: nothing to hear");
        try
        {
            var source = new SceneObject("speaker").AddComponent<AudioSource>();
            foreach (var (n, clip) in all)
            {
                if (name is not null && n != name) continue;
                source.Clip = clip;
                for (var v = 0; v < clip.VariantCount; v++)
                {
                    source.Play();
                    var wait = System.Diagnostics.Stopwatch.StartNew();
                    while (source.IsPlaying && wait.Elapsed < TimeSpan.FromSeconds(5)) Thread.Sleep(5);
                    Thread.Sleep(350);
                }
            }
        }
        finally
        {
            SceneWorld.Reset();
            AudioSystem.Reset();
        }
    }
}
