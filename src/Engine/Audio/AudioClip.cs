namespace Zorq.Engine;

/// <summary>
/// A sound held in memory as interleaved 16-bit PCM. Clips are immutable: a backend may upload the samples once
/// and keep its copy for the clip's lifetime.
/// </summary>
public sealed class AudioClip
{
    private readonly short[] _pcm;

    public AudioClip(string name, int frequency, int channels, short[] pcm)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(pcm);
        if (frequency <= 0) throw new ArgumentOutOfRangeException(nameof(frequency), "Sample rate must be positive.");
        if (channels is not (1 or 2)) throw new ArgumentOutOfRangeException(nameof(channels), "Clips are mono or stereo.");
        if (pcm.Length % channels != 0) throw new ArgumentException("Sample count is not a whole number of frames.", nameof(pcm));
        Name = name;
        Frequency = frequency;
        Channels = channels;
        _pcm = pcm;
    }

    public string Name { get; }
    /// <summary>Sample frames per second.</summary>
    public int Frequency { get; }
    public int Channels { get; }
    /// <summary>Number of sample frames (one sample per channel each).</summary>
    public int SampleFrames => _pcm.Length / Channels;
    /// <summary>Length in seconds.</summary>
    public float Length => (float)SampleFrames / Frequency;
    /// <summary>The interleaved samples.</summary>
    public ReadOnlySpan<short> Pcm => _pcm;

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
        int dataBytes = _pcm.Length * 2;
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
        foreach (var s in _pcm) w.Write(s);
        w.Flush();
        return bytes;
    }

    public override string ToString() => $"AudioClip({Name}, {Length:0.###} s)";
}
