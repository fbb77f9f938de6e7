/*
 * Checks when a deferred AudioClip runs its maker and what it does with a result that breaks the
 * declaration. Deferred builds a clip with a counting maker, and the tests trigger it by reading
 * Pcm or calling Prepare, or show that playing on a silent device leaves it alone. Failures are
 * looked for in the host's log, because the clip replaces or trims bad samples instead of
 * throwing.
 */
using Zorq.Engine;

namespace Zorq.Engine.Tests.Audio;

/// <summary>Clips whose samples are made later: known length at once, made only when needed, or ahead of time off the main thread.</summary>
[Collection("EngineAudio")]
public sealed class DeferredClipTests
{
    /// <summary>
    /// The declaration stays at 8000 Hz mono with the given frames, while madeFrames and madeRate
    /// shape what the maker really returns. The count comes back as a function so that tests read
    /// its current value, and it uses Interlocked and Volatile because Prepare may run the maker on
    /// another thread.
    /// </summary>
    private static (AudioClip clip, Func<int> makes) Deferred(int frames = 800, int madeFrames = 800, int madeRate = 8000)
    {
        int makes = 0;
        var clip = new AudioClip("tone", 8000, 1, frames, () =>
        {
            Interlocked.Increment(ref makes);
            var pcm = new short[madeFrames];
            for (int i = 0; i < pcm.Length; i++) pcm[i] = (short)(i % 100 * 100);
            return new AudioClip("tone", madeRate, 1, pcm);
        });
        return (clip, () => Volatile.Read(ref makes));
    }

    [Fact]
    public void A_silent_game_plays_a_clip_for_its_length_without_ever_making_it()
    {
        using var host = new HeadlessHost(frameDelta: 0.05f);
        Assert.True(AudioSystem.Current.Device.IsSilent);
        var (clip, makes) = Deferred();
        Assert.Equal(0.1f, clip.Length, 1e-6f);
        var source = new GameObject("src").AddComponent<AudioSource>();
        source.clip = clip;
        source.Play();
        Assert.True(source.isPlaying);
        host.Step(3); // 0.15 s: over
        Assert.False(source.isPlaying);
        Assert.False(clip.IsMade);
        Assert.Equal(0, makes());
    }

    [Fact]
    public async Task Samples_are_made_once_at_first_use_or_ahead_of_time()
    {
        var (clip, makes) = Deferred();
        // Sample 99 is 99 % 100 * 100 = 9900.
        Assert.Equal(100 * 100 - 100, clip.Pcm[99]); // made now, on first use
        Assert.Equal(clip.Pcm.ToArray(), clip.Pcm.ToArray());
        Assert.Equal(1, makes());

        var (early, earlyMakes) = Deferred();
        // The second Prepare is called before the first is awaited, so both must share one run of
        // the maker.
        await Task.WhenAll(early.Prepare(), early.Prepare());
        Assert.True(early.IsMade);
        Assert.Equal(1, earlyMakes());
        Assert.Equal(800, early.Pcm.Length);
        await early.Prepare(); // nothing left to do
        Assert.Equal(1, earlyMakes());
    }

    [Theory]
    [InlineData(800, 500, 8000)]   // shorter than declared: padded with silence
    [InlineData(800, 1200, 8000)]  // longer: cut
    [InlineData(800, 800, 22050)]  // another rate: silence of the declared length
    public void A_clip_made_unlike_its_declaration_keeps_the_declared_length_and_says_so(int frames, int madeFrames, int madeRate)
    {
        using var host = new HeadlessHost();
        var (clip, _) = Deferred(frames, madeFrames, madeRate);
        // Reading Pcm is what runs the maker, so the error looked for below is logged only after
        // this line.
        Assert.Equal(frames, clip.Pcm.Length);
        Assert.Equal(frames, clip.SampleFrames);
        Assert.Contains(host.Log.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("declared 800 frames"));
    }

    [Fact]
    public void A_maker_that_fails_gives_silence_of_the_declared_length()
    {
        using var host = new HeadlessHost();
        var clip = new AudioClip("broken", 8000, 2, 40, () => throw new InvalidOperationException("no synth"));
        // 40 frames of 2 channels are 80 samples, or 160 bytes after the WAV header.
        Assert.Equal(80, clip.Pcm.Length);
        Assert.All(clip.Pcm.ToArray(), s => Assert.Equal(0, s));
        Assert.Contains(host.Log.Entries, e => e.Level >= LogLevel.Error && e.Message.Contains("broken"));
        Assert.Equal(44 + 160, clip.EncodeWav().Length);
    }
}
