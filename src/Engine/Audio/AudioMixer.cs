namespace Zorq.Engine;

/// <summary>Decibel arithmetic of the mixer.</summary>
public static class AudioMath
{
    /// <summary>At or below this attenuation a group is silent.</summary>
    public const float SilenceDb = -80f;

    public static float DbToLinear(float db)
        => float.IsNaN(db) || db <= SilenceDb ? 0f : MathF.Pow(10f, db / 20f);

    public static float LinearToDb(float gain)
        => gain <= 0f || float.IsNaN(gain) ? SilenceDb : MathF.Max(SilenceDb, 20f * MathF.Log10(gain));
}

/// <summary>A mixer bus: its sources (and child groups) are attenuated by its volume in decibels.</summary>
public sealed class AudioMixerGroup
{
    internal AudioMixerGroup(AudioMixer mixer, string name, AudioMixerGroup? parent)
    {
        Mixer = mixer;
        Name = name;
        Parent = parent;
    }

    public AudioMixer Mixer { get; }
    public string Name { get; }
    public AudioMixerGroup? Parent { get; }
    /// <summary>The group's own attenuation in decibels (0 leaves the signal as it is).</summary>
    public float VolumeDb { get; internal set; }

    /// <summary>The linear gain of this group and every group above it.</summary>
    public float EffectiveGain
    {
        get
        {
            float g = 1f;
            for (var grp = this; grp != null && g > 0f; grp = grp.Parent) g *= AudioMath.DbToLinear(grp.VolumeDb);
            return g;
        }
    }

    public override string ToString() => $"AudioMixerGroup({Mixer.Name}/{Name}, {VolumeDb:0.##} dB)";
}

/// <summary>A stored set of group volumes the mixer can move to, at once or over a time.</summary>
public sealed class AudioMixerSnapshot
{
    private readonly Dictionary<string, float> _volumes;

    internal AudioMixerSnapshot(AudioMixer mixer, string name, IReadOnlyDictionary<string, float> groupVolumesDb)
    {
        Mixer = mixer;
        Name = name;
        _volumes = new Dictionary<string, float>(groupVolumesDb, StringComparer.Ordinal);
    }

    public AudioMixer Mixer { get; }
    public string Name { get; }
    /// <summary>Group name to volume in decibels.</summary>
    public IReadOnlyDictionary<string, float> GroupVolumesDb => _volumes;

    /// <summary>Moves every group the snapshot names to its stored volume over <paramref name="seconds"/> of real time.</summary>
    public void TransitionTo(float seconds) => Mixer.StartTransition(this, seconds);
}

/// <summary>
/// The mixer: a tree of groups under "Master", volume parameters exposed by name (each drives one group's volume in
/// decibels) and snapshots. Writes take effect on the next audio update.
/// </summary>
public sealed class AudioMixer
{
    private readonly List<AudioMixerGroup> _groups = new();
    private readonly Dictionary<string, AudioMixerGroup> _exposed = new(StringComparer.Ordinal);
    private readonly Dictionary<string, float> _parameterValues = new(StringComparer.Ordinal);
    private readonly List<AudioMixerSnapshot> _snapshots = new();
    private readonly List<Fade> _fades = new();

    private sealed class Fade
    {
        public required AudioMixerGroup Group;
        public float From, To, Duration, Elapsed;
    }

    public AudioMixer(string name)
    {
        Name = name;
        Master = new AudioMixerGroup(this, "Master", null);
        _groups.Add(Master);
    }

    public string Name { get; }
    public AudioMixerGroup Master { get; }
    public IReadOnlyList<AudioMixerGroup> Groups => _groups;
    public IReadOnlyCollection<string> ExposedParameters => _exposed.Keys;
    public IReadOnlyList<AudioMixerSnapshot> Snapshots => _snapshots;
    /// <summary>The snapshot the mixer starts in (the first one added), if any.</summary>
    public AudioMixerSnapshot? DefaultSnapshot => _snapshots.Count > 0 ? _snapshots[0] : null;
    internal bool IsFading => _fades.Count > 0;

    public AudioMixerGroup AddGroup(string name, AudioMixerGroup? parent = null, float volumeDb = 0f)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        if (FindGroup(name) != null) throw new ArgumentException($"Mixer '{Name}' already has a group '{name}'.", nameof(name));
        parent ??= Master;
        if (parent.Mixer != this) throw new ArgumentException("The parent group belongs to another mixer.", nameof(parent));
        var g = new AudioMixerGroup(this, name, parent) { VolumeDb = volumeDb };
        _groups.Add(g);
        return g;
    }

    public AudioMixerGroup? FindGroup(string name) => _groups.FirstOrDefault(g => g.Name == name);

    /// <summary>Exposes <paramref name="group"/>'s volume under <paramref name="parameter"/>.</summary>
    public void ExposeParameter(string parameter, AudioMixerGroup group)
    {
        ArgumentException.ThrowIfNullOrEmpty(parameter);
        if (group.Mixer != this) throw new ArgumentException("The group belongs to another mixer.", nameof(group));
        _exposed[parameter] = group;
        _parameterValues[parameter] = group.VolumeDb;
    }

    /// <summary>Writes an exposed parameter (decibels). False, and nothing changes, when no such parameter is exposed.</summary>
    public bool SetFloat(string parameter, float value)
    {
        if (!_exposed.TryGetValue(parameter, out var group)) return false;
        _parameterValues[parameter] = value;
        _fades.RemoveAll(f => f.Group == group);
        group.VolumeDb = value;
        return true;
    }

    /// <summary>Reads an exposed parameter: the last value written, or the group's volume when none was.</summary>
    public bool GetFloat(string parameter, out float value)
    {
        if (!_exposed.ContainsKey(parameter)) { value = 0f; return false; }
        value = _parameterValues[parameter];
        return true;
    }

    public AudioMixerSnapshot AddSnapshot(string name, IReadOnlyDictionary<string, float> groupVolumesDb)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        if (FindSnapshot(name) != null) throw new ArgumentException($"Mixer '{Name}' already has a snapshot '{name}'.", nameof(name));
        foreach (var g in groupVolumesDb.Keys)
            if (FindGroup(g) is null) throw new ArgumentException($"Snapshot '{name}' names unknown group '{g}'.", nameof(groupVolumesDb));
        var s = new AudioMixerSnapshot(this, name, groupVolumesDb);
        _snapshots.Add(s);
        return s;
    }

    public AudioMixerSnapshot? FindSnapshot(string name) => _snapshots.FirstOrDefault(s => s.Name == name);

    /// <summary>Back to the default snapshot at once (every exposed parameter follows its group).</summary>
    public void ResetToDefaults()
    {
        _fades.Clear();
        DefaultSnapshot?.TransitionTo(0f);
    }

    internal void StartTransition(AudioMixerSnapshot snapshot, float seconds)
    {
        if (snapshot.Mixer != this) throw new ArgumentException("The snapshot belongs to another mixer.", nameof(snapshot));
        foreach (var (name, db) in snapshot.GroupVolumesDb)
        {
            var group = FindGroup(name)!;
            _fades.RemoveAll(f => f.Group == group);
            if (seconds <= 0f || float.IsNaN(seconds)) SetGroupVolume(group, db);
            else _fades.Add(new Fade { Group = group, From = group.VolumeDb, To = db, Duration = seconds });
        }
        if (_fades.Count > 0 && EngineContext.HasCurrent) AudioSystem.Current.TrackFading(this);
    }

    /// <summary>Advances snapshot transitions by <paramref name="dt"/> seconds.</summary>
    internal void Update(float dt)
    {
        for (int i = _fades.Count - 1; i >= 0; i--)
        {
            var f = _fades[i];
            f.Elapsed += dt;
            float t = f.Elapsed >= f.Duration ? 1f : f.Elapsed / f.Duration;
            SetGroupVolume(f.Group, f.From + (f.To - f.From) * t);
            if (t >= 1f) _fades.RemoveAt(i);
        }
    }

    private void SetGroupVolume(AudioMixerGroup group, float db)
    {
        group.VolumeDb = db;
        foreach (var (p, g) in _exposed)
            if (g == group) _parameterValues[p] = db;
    }

    public override string ToString() => $"AudioMixer({Name})";
}
