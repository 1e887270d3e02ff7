using Platform.Time;

namespace Platform.Audio;

/// <summary>
/// Groups of sources with a level each (a group's level multiplies its parent's), and snapshots:
/// named sets of group levels the mixer moves to over a transition time on the frame clock.
/// Main thread only.
/// </summary>
public sealed class AudioMixer
{
    private readonly List<AudioMixerGroup> _groups = [];
    private readonly List<AudioMixerSnapshot> _snapshots = [];
    private readonly HashSet<AudioMixerGroup> _setByHand = [];
    private Dictionary<AudioMixerGroup, float>? _from;
    private AudioMixerSnapshot? _to;
    private float _transitionStart, _transitionTime;

    public AudioMixer(string name = "Mixer")
    {
        Name = name;
        Master = new AudioMixerGroup(this, "Master", null);
        _groups.Add(Master);
    }

    public string Name { get; }
    public AudioMixerGroup Master { get; }
    public IReadOnlyList<AudioMixerGroup> Groups => _groups;
    public IReadOnlyList<AudioMixerSnapshot> Snapshots => _snapshots;

    /// <summary>The snapshot last transitioned to, or null.</summary>
    public AudioMixerSnapshot? CurrentSnapshot => _to;

    /// <summary>A new group under the parent (the master group when null).</summary>
    public AudioMixerGroup AddGroup(string name, AudioMixerGroup? parent = null)
    {
        if (parent is not null && !ReferenceEquals(parent.Mixer, this)) throw new ArgumentException("the parent belongs to another mixer", nameof(parent));
        var g = new AudioMixerGroup(this, name, parent ?? Master);
        _groups.Add(g);
        return g;
    }

    /// <summary>A snapshot; groups it does not name keep their level when it is reached.</summary>
    public AudioMixerSnapshot AddSnapshot(string name, IReadOnlyDictionary<AudioMixerGroup, float> levels)
    {
        foreach (var g in levels.Keys)
            if (!ReferenceEquals(g.Mixer, this)) throw new ArgumentException("a group of another mixer", nameof(levels));
        var s = new AudioMixerSnapshot(this, name, levels);
        _snapshots.Add(s);
        return s;
    }

    public AudioMixerGroup? FindGroup(string name) => _groups.Find(g => g.Name == name);
    public AudioMixerSnapshot? FindSnapshot(string name) => _snapshots.Find(s => s.Name == name);

    internal void TransitionTo(AudioMixerSnapshot snapshot, float seconds)
    {
        var from = new Dictionary<AudioMixerGroup, float>();
        foreach (var g in _groups) from[g] = LevelOf(g);
        foreach (var g in _groups) g.SetBase(from[g]);
        _from = from;
        _to = snapshot;
        _setByHand.Clear();
        _transitionStart = Clock.FrameTime;
        _transitionTime = Math.Max(0, seconds);
    }

    internal float LevelOf(AudioMixerGroup g)
    {
        if (_to is null || _from is null || _setByHand.Contains(g) || !_to.Levels.TryGetValue(g, out var target)) return g.Base;
        var f = _transitionTime <= 0 ? 1 : Math.Clamp((Clock.FrameTime - _transitionStart) / _transitionTime, 0, 1);
        var from = _from.TryGetValue(g, out var v) ? v : g.Base;
        return from + (target - from) * f;
    }

    /// <summary>A level set by hand ends the running snapshot's hold on that group.</summary>
    internal void Override(AudioMixerGroup g) => _setByHand.Add(g);
}

/// <summary>A mixer group: sources routed to it sound at its level times its parents' levels.</summary>
public sealed class AudioMixerGroup
{
    private float _base = 1;

    internal AudioMixerGroup(AudioMixer mixer, string name, AudioMixerGroup? parent)
    {
        Mixer = mixer;
        Name = name;
        Parent = parent;
    }

    public AudioMixer Mixer { get; }
    public string Name { get; }
    public AudioMixerGroup? Parent { get; }

    internal float Base => _base;
    internal void SetBase(float v) => _base = v;

    /// <summary>This group's own level 0..1, following a snapshot transition while one runs.</summary>
    public float Volume
    {
        get => Mixer.LevelOf(this);
        set
        {
            Mixer.Override(this);
            _base = Math.Clamp(value, 0, 1);
        }
    }

    /// <summary>The level a source routed here gets: this group's times every parent's.</summary>
    public float EffectiveVolume
    {
        get
        {
            var v = Volume;
            for (var p = Parent; p is not null; p = p.Parent) v *= p.Volume;
            return v;
        }
    }

    public override string ToString() => Mixer.Name + "/" + Name;
}

/// <summary>A named set of group levels.</summary>
public sealed class AudioMixerSnapshot
{
    internal AudioMixerSnapshot(AudioMixer mixer, string name, IReadOnlyDictionary<AudioMixerGroup, float> levels)
    {
        Mixer = mixer;
        Name = name;
        Levels = levels.ToDictionary(kv => kv.Key, kv => Math.Clamp(kv.Value, 0, 1));
    }

    public AudioMixer Mixer { get; }
    public string Name { get; }
    public IReadOnlyDictionary<AudioMixerGroup, float> Levels { get; }

    /// <summary>Moves the mixer's groups to this snapshot's levels, linearly over the time (0: at once).</summary>
    public void TransitionTo(float seconds) => Mixer.TransitionTo(this, seconds);

    public override string ToString() => Mixer.Name + "/" + Name;
}
