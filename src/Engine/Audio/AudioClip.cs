namespace Zorq.Engine;

/// <summary>
/// A sound held in memory as interleaved 16-bit PCM. Clips are immutable: a backend may upload the samples once
/// and keep its copy for the clip's lifetime. A clip may also be made later (see the constructor with a maker):
/// its length is known at once, its samples are made at their first use, or ahead of time off the main thread.
/// </summary>
public sealed class AudioClip
{
    private short[]? _pcm;
    private readonly Lazy<short[]>? _deferred;
    private readonly int _sampleFrames;

    public AudioClip(string name, int frequency, int channels, short[] pcm)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(pcm);
        Check(frequency, channels);
        if (pcm.Length % channels != 0) throw new ArgumentException("Sample count is not a whole number of frames.", nameof(pcm));
        Name = name;
        Frequency = frequency;
        Channels = channels;
        _pcm = pcm;
        _sampleFrames = pcm.Length / channels;
    }

    /// <summary>
    /// A clip of <paramref name="sampleFrames"/> frames whose samples <paramref name="make"/> produces when they are
    /// first needed (playing it, reading <see cref="Pcm"/>) or when <see cref="Prepare"/> asks for them. Nothing is
    /// made while only its name and length are read, so a game without a sound device never makes it at all.
    /// A made clip of another rate, channel count or length is logged and fitted to the declared length; a maker that
    /// fails is logged and gives silence.
    /// </summary>
    public AudioClip(string name, int frequency, int channels, int sampleFrames, Func<AudioClip> make)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(make);
        Check(frequency, channels);
        ArgumentOutOfRangeException.ThrowIfNegative(sampleFrames);
        Name = name;
        Frequency = frequency;
        Channels = channels;
        _sampleFrames = sampleFrames;
        _deferred = new Lazy<short[]>(() => Make(make), LazyThreadSafetyMode.ExecutionAndPublication);
    }

    private static void Check(int frequency, int channels)
    {
        if (frequency <= 0) throw new ArgumentOutOfRangeException(nameof(frequency), "Sample rate must be positive.");
        if (channels is not (1 or 2)) throw new ArgumentOutOfRangeException(nameof(channels), "Clips are mono or stereo.");
    }

    private short[] Make(Func<AudioClip> make)
    {
        try { return Fit(make()); }
        catch (Exception e)
        {
            Log.Exception(e, $"Making audio clip '{Name}'");
            return new short[_sampleFrames * Channels]; // silent, of the length already told
        }
    }

    private short[] Fit(AudioClip made)
    {
        var pcm = made.Pcm;
        int wanted = _sampleFrames * Channels;
        if (made.Frequency == Frequency && made.Channels == Channels && pcm.Length == wanted) return made._pcm ?? pcm.ToArray();
        Log.Error($"Audio clip '{Name}' was made as {made.SampleFrames} frames at {made.Frequency} Hz, {made.Channels} channel(s); " +
                  $"declared {_sampleFrames} frames at {Frequency} Hz, {Channels} channel(s).");
        var fitted = new short[wanted];
        if (made.Channels == Channels) pcm[..Math.Min(pcm.Length, wanted)].CopyTo(fitted);
        return fitted;
    }

    public string Name { get; }
    /// <summary>Sample frames per second.</summary>
    public int Frequency { get; }
    public int Channels { get; }
    /// <summary>Number of sample frames (one sample per channel each).</summary>
    public int SampleFrames => _sampleFrames;
    /// <summary>Length in seconds.</summary>
    public float Length => (float)SampleFrames / Frequency;
    /// <summary>True once the samples are there (always, for a clip made from samples).</summary>
    public bool IsMade => _pcm != null || _deferred!.IsValueCreated;
    /// <summary>The interleaved samples (made now, waiting for them if they are being made elsewhere).</summary>
    public ReadOnlySpan<short> Pcm => _pcm ??= _deferred!.Value;

    /// <summary>Makes the samples on a worker thread now, so the first play need not wait; the task ends when they are there.</summary>
    public Task Prepare() => IsMade ? Task.CompletedTask : Task.Run(() => _ = _deferred!.Value);

    /// <summary>Builds a clip from float samples in [-1, 1] (values outside are clipped).</summary>
    public static AudioClip FromSamples(string name, int frequency, int channels, ReadOnlySpan<float> samples)
    {
        var pcm = new short[samples.Length];
        for (int i = 0; i < samples.Length; i++)
        {
            float s = samples[i];
            if (float.IsNaN(s)) s = 0f;
            s = s < -1f ? -1f : s > 1f ? 1f : s;
            pcm[i] = (short)MathF.Round(s * short.MaxValue);
        }
        return new AudioClip(name, frequency, channels, pcm);
    }

    /// <summary>A silent mono clip of the given length (placeholders and tests).</summary>
    public static AudioClip CreateSilent(string name, float lengthSeconds, int frequency = 8000)
    {
        if (lengthSeconds < 0 || float.IsNaN(lengthSeconds)) throw new ArgumentOutOfRangeException(nameof(lengthSeconds));
        return new AudioClip(name, frequency, 1, new short[(int)MathF.Round(lengthSeconds * frequency)]);
    }

    /// <summary>The clip as a RIFF/WAVE file (16-bit PCM).</summary>
    public byte[] EncodeWav()
    {
        var pcm = Pcm;
        int dataBytes = pcm.Length * 2;
        var bytes = new byte[44 + dataBytes];
        var w = new BinaryWriter(new MemoryStream(bytes));
        w.Write("RIFF"u8);
        w.Write(36 + dataBytes);
        w.Write("WAVE"u8);
        w.Write("fmt "u8);
        w.Write(16);
        w.Write((short)1);
        w.Write((short)Channels);
        w.Write(Frequency);
        w.Write(Frequency * Channels * 2);
        w.Write((short)(Channels * 2));
        w.Write((short)16);
        w.Write("data"u8);
        w.Write(dataBytes);
        foreach (var s in pcm) w.Write(s);
        w.Flush();
        return bytes;
    }

    public override string ToString() => $"AudioClip({Name}, {Length:0.###} s)";
}
