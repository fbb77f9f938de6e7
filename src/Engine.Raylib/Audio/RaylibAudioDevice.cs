using System.Runtime.InteropServices;
using Raylib_cs;
using Zorq.Engine;

namespace Zorq.Engine.Raylib;

/// <summary>
/// The sound card through raylib's audio. One-shot clips play as aliases of one uploaded sound per clip (so several
/// sources can play the same clip at once); looping clips play as streams over an in-memory WAV copy, which loop
/// without a gap. Creation fails soft: with no usable output it logs one warning and the game stays silent.
/// </summary>
public sealed unsafe class RaylibAudioDevice : IAudioDevice
{
    private static bool _warned;
    private readonly Dictionary<AudioClip, Sound> _sounds = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<AudioClip, (IntPtr data, int size)> _wavs = new(ReferenceEqualityComparer.Instance);
    private readonly List<Voice> _voices = new();
    private bool _disposed;

    private RaylibAudioDevice() { }

    public string Name => "raylib";
    public bool IsSilent => false;

    /// <summary>
    /// Opens the default sound output; null (after one warning per run) when there is none, when it does not come
    /// up ready, or when the native library cannot be loaded.
    /// </summary>
    public static RaylibAudioDevice? TryCreate()
    {
        try
        {
            // The console keeps the game's own line: the sound library's errors and raylib's report of the failed
            // output are not shown (raylib goes back to warnings, the level the window runs at).
            AlsaErrorSilencer.Install();
            Raylib_cs.Raylib.SetTraceLogLevel(TraceLogLevel.Error);
            try { Raylib_cs.Raylib.InitAudioDevice(); }
            finally { Raylib_cs.Raylib.SetTraceLogLevel(TraceLogLevel.Warning); }
            if (!Raylib_cs.Raylib.IsAudioDeviceReady())
            {
                WarnOnce("no sound output device could be opened");
                return null;
            }
            return new RaylibAudioDevice();
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException or TypeInitializationException or MarshalDirectiveException)
        {
            WarnOnce($"the native audio library could not be loaded ({e.GetType().Name}: {e.Message})");
            return null;
        }
    }

    /// <summary>The sound card when one is available, else the silent device.</summary>
    public static IAudioDevice CreateOrSilent() => (IAudioDevice?)TryCreate() ?? NullAudioDevice.Instance;

    private static void WarnOnce(string why)
    {
        if (_warned) return;
        _warned = true;
        Log.Warning($"Audio: {why}; the game runs without sound.");
    }

    public IAudioVoice CreateVoice()
    {
        if (_disposed) return NullAudioDevice.Instance.CreateVoice();
        var v = new Voice(this);
        _voices.Add(v);
        return v;
    }

    public void Update()
    {
        if (_disposed) return;
        foreach (var v in _voices) v.Pump();
    }

    public void Dispose()
    {
        if (_disposed) return;
        foreach (var v in _voices.ToArray()) v.Dispose();
        _voices.Clear();
        foreach (var s in _sounds.Values) Raylib_cs.Raylib.UnloadSound(s);
        _sounds.Clear();
        foreach (var (data, _) in _wavs.Values) NativeMemory.Free((void*)data);
        _wavs.Clear();
        _disposed = true;
        Raylib_cs.Raylib.CloseAudioDevice();
    }

    private Sound? SoundFor(AudioClip clip)
    {
        if (_sounds.TryGetValue(clip, out var s)) return s;
        fixed (short* pcm = clip.Pcm)
        {
            var wave = new Wave
            {
                SampleCount = (uint)clip.SampleFrames, // raylib's frame count (samples per channel)
                SampleRate = (uint)clip.Frequency,
                SampleSize = 16,
                Channels = (uint)clip.Channels,
                Data = pcm,
            };
            s = Raylib_cs.Raylib.LoadSoundFromWave(wave); // copies the samples
        }
        if (!Raylib_cs.Raylib.IsSoundValid(s))
        {
            Log.Warning($"Audio: clip '{clip.Name}' could not be uploaded.");
            return null;
        }
        _sounds[clip] = s;
        return s;
    }

    private Music? MusicFor(AudioClip clip)
    {
        if (!_wavs.TryGetValue(clip, out var wav))
        {
            // The stream decoder reads this memory for as long as the stream lives: it stays until the device closes.
            var bytes = clip.EncodeWav();
            var data = (IntPtr)NativeMemory.Alloc((nuint)bytes.Length);
            bytes.CopyTo(new Span<byte>((void*)data, bytes.Length));
            wav = (data, bytes.Length);
            _wavs[clip] = wav;
        }
        Music m;
        fixed (byte* type = ".wav\0"u8)
            m = Raylib_cs.Raylib.LoadMusicStreamFromMemory((sbyte*)type, (byte*)wav.data, wav.size);
        if (!Raylib_cs.Raylib.IsMusicValid(m))
        {
            Log.Warning($"Audio: looping clip '{clip.Name}' could not be opened as a stream.");
            return null;
        }
        m.Looping = true;
        return m;
    }

    private sealed class Voice(RaylibAudioDevice device) : IAudioVoice
    {
        private Sound _alias;
        private bool _hasAlias;
        private Music _music;
        private bool _hasMusic;
        private bool _paused;
        private float _gain = 1f;
        private float _pitch = 1f;

        public void Play(AudioClip clip, bool loop)
        {
            Release();
            _paused = false;
            if (device._disposed) return;
            if (loop)
            {
                if (device.MusicFor(clip) is not { } m) return;
                _music = m;
                _hasMusic = true;
                Raylib_cs.Raylib.SetMusicVolume(_music, _gain);
                Raylib_cs.Raylib.SetMusicPitch(_music, _pitch);
                Raylib_cs.Raylib.PlayMusicStream(_music);
            }
            else
            {
                if (device.SoundFor(clip) is not { } s) return;
                _alias = Raylib_cs.Raylib.LoadSoundAlias(s);
                _hasAlias = true;
                Raylib_cs.Raylib.SetSoundVolume(_alias, _gain);
                Raylib_cs.Raylib.SetSoundPitch(_alias, _pitch);
                Raylib_cs.Raylib.PlaySound(_alias);
            }
        }

        public void Stop()
        {
            _paused = false;
            if (_hasAlias) Raylib_cs.Raylib.StopSound(_alias);
            if (_hasMusic) Raylib_cs.Raylib.StopMusicStream(_music);
        }

        public void Pause()
        {
            _paused = true;
            if (_hasAlias) Raylib_cs.Raylib.PauseSound(_alias);
            if (_hasMusic) Raylib_cs.Raylib.PauseMusicStream(_music);
        }

        public void Resume()
        {
            _paused = false;
            if (_hasAlias) Raylib_cs.Raylib.ResumeSound(_alias);
            if (_hasMusic) Raylib_cs.Raylib.ResumeMusicStream(_music);
        }

        public void SetGain(float gain)
        {
            _gain = Math.Clamp(gain, 0f, 1f);
            if (_hasAlias) Raylib_cs.Raylib.SetSoundVolume(_alias, _gain);
            if (_hasMusic) Raylib_cs.Raylib.SetMusicVolume(_music, _gain);
        }

        public void SetPitch(float pitch)
        {
            _pitch = pitch;
            if (_hasAlias) Raylib_cs.Raylib.SetSoundPitch(_alias, pitch);
            if (_hasMusic) Raylib_cs.Raylib.SetMusicPitch(_music, pitch);
        }

        /// <summary>Refills a looping stream's buffers.</summary>
        public void Pump()
        {
            if (_hasMusic && !_paused) Raylib_cs.Raylib.UpdateMusicStream(_music);
        }

        private void Release()
        {
            if (_hasAlias)
            {
                Raylib_cs.Raylib.StopSound(_alias);
                Raylib_cs.Raylib.UnloadSoundAlias(_alias);
                _hasAlias = false;
            }
            if (_hasMusic)
            {
                Raylib_cs.Raylib.StopMusicStream(_music);
                Raylib_cs.Raylib.UnloadMusicStream(_music);
                _hasMusic = false;
            }
        }

        public void Dispose()
        {
            if (!device._disposed) Release();
            device._voices.Remove(this);
        }
    }
}
