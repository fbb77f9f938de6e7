/*
 * Synthesizes the music, ambience, car, gameplay and interface sounds and serves them as clips by
 * path. BuildRecipes pairs each path with a length in frames and a function that makes the sound;
 * Recipes, DeclaredFrames and Cache are all derived from that one table. Load hands out the cached
 * clip, whose samples are made on demand, and Prewarm asks for them early. A maker layers tones,
 * rings and noise into a Synth, sets the level and turns the buffer into a clip. The declared
 * length must match what the maker produces, so both sides take it from the same constant or
 * function.
 */
using Zorq.Engine;

namespace Zorq.Game.Audio.ManagerAudio;

/// <summary>
/// Every sound of the game, made by the game itself: each clip is synthesized from a fixed recipe and seed, so a
/// build always sounds the same. Clips are data assets by path ("Audio/..."). Each recipe declares its length, so
/// a clip is there at once and its samples are synthesized only when they are needed: in the background from
/// start-up when there is a sound device (<see cref="Prewarm"/>), never when the game runs silent.
/// </summary>
public static class GameClips
{
    public const string MusicMenuGarage = "Audio/Music/Menu_Garage";
    public const string MusicMenuLounge = "Audio/Music/Menu_Lounge";
    public const string MusicGameplayOpenRoad = "Audio/Music/Gameplay_OpenRoad";
    public const string MusicGameplayDustTrail = "Audio/Music/Gameplay_DustTrail";
    public const string AmbientMenu = "Audio/Ambient/Menu_Garage";
    public const string AmbientGameplay = "Audio/Ambient/Gameplay_Outdoors";
    public const string AmbientExample1 = "Audio/Ambient/Example1_Night";
    public const string CarEngine = "Audio/Car/Engine";
    public const string CarHorn = "Audio/Car/Horn";
    public const string CarSkid = "Audio/Car/Skid";
    public const string CarCrash = "Audio/Car/Crash";

    /// <summary>
    /// The path carries the enum member's name, so renaming a member also renames its asset.
    /// </summary>
    public static string GameplayFxPath(GAMEPLAY_FX_SOUND_TYPE t) => "Audio/FX/" + t;
    /// <summary>
    /// StartOrder recognises interface sounds by this prefix; change the two together.
    /// </summary>
    public static string UiPath(UI_SOUND_TYPE t) => "Audio/UI/" + t;

    /// <summary>A clip's length as synthesized, and how to synthesize it.</summary>
    private sealed record Recipe(int SampleFrames, Func<AudioClip> Make);

    /// <summary>
    /// Static fields are initialised from top to bottom, and Recipes, DeclaredFrames and Cache read
    /// this table, so it has to stay above them.
    /// </summary>
    private static readonly Dictionary<string, Recipe> Table = BuildRecipes();

    /// <summary>Every clip path with its recipe (each call synthesizes anew).</summary>
    public static IReadOnlyDictionary<string, Func<AudioClip>> Recipes { get; } =
        Table.ToDictionary(r => r.Key, r => r.Value.Make, StringComparer.Ordinal);

    /// <summary>The frames each clip declares before it is synthesized (the length of what its recipe makes).</summary>
    public static IReadOnlyDictionary<string, int> DeclaredFrames { get; } =
        Table.ToDictionary(r => r.Key, r => r.Value.SampleFrames, StringComparer.Ordinal);

    /// <summary>
    /// Holds one clip per path for the whole run, created with its declared length and its maker
    /// but no samples yet. Callers of Load share these objects.
    /// </summary>
    private static readonly Dictionary<string, AudioClip> Cache =
        Table.ToDictionary(r => r.Key, r => new AudioClip(r.Key, Synth.Rate, 1, r.Value.SampleFrames, r.Value.Make), StringComparer.Ordinal);

    /// <summary>The clip at <paramref name="path"/>: its length at once, its samples synthesized at their first use and kept for the run.</summary>
    public static AudioClip Load(string path)
        => Cache.TryGetValue(path, out var clip) ? clip : throw new KeyNotFoundException("No clip recipe for " + path);

    /// <summary>
    /// Start-up: with a sound device, synthesizes every clip not made yet on worker threads (the menu's sounds
    /// first) without waiting for them; a clip played before its turn is made then. Without one, nothing.
    /// </summary>
    public static void Prewarm()
    {
        if (AudioSystem.Current.Device.IsSilent) return;
        // Sorting by stage and then by path gives a fixed order: the menu ambience and the two
        // menu songs, the interface sounds, then the rest. The result of Prepare is discarded
        // because nothing here waits for it.
        foreach (var path in Cache.Keys.OrderBy(StartOrder).ThenBy(p => p, StringComparer.Ordinal)) _ = Cache[path].Prepare();
    }

    /// <summary>
    /// Lower numbers are prepared first: 0 for what the menu plays at once, 1 for interface sounds,
    /// 2 for the rest, such as the car and the gameplay music.
    /// </summary>
    private static int StartOrder(string path)
        => path == MusicMenuGarage || path == MusicMenuLounge || path == AmbientMenu ? 0 : path.StartsWith("Audio/UI/", StringComparison.Ordinal) ? 1 : 2;

    /// <summary>Frames of a one-shot clip synthesized over <paramref name="seconds"/>.</summary>
    private static Recipe Over(float seconds, Func<AudioClip> make) => new(Synth.FramesFor(seconds), make);

    /// <summary>Frames of a loop cut to <paramref name="loopSeconds"/>.</summary>
    private static Recipe Looping(float loopSeconds, Func<AudioClip> make) => new(Synth.LoopFrames(loopSeconds), make);

    /// <summary>
    /// The lengths are worked out here, while the makers are only stored and run later. A one-shot
    /// goes through Over with its full length, a loop through Looping with the length left after
    /// the loop is cut.
    /// </summary>
    private static Dictionary<string, Recipe> BuildRecipes()
    {
        var r = new Dictionary<string, Recipe>(StringComparer.Ordinal)
        {
            [MusicMenuGarage] = Over(SongSeconds(Styles.MenuGarage), () => Song(MusicMenuGarage, Styles.MenuGarage)),
            [MusicMenuLounge] = Over(SongSeconds(Styles.MenuLounge), () => Song(MusicMenuLounge, Styles.MenuLounge)),
            [MusicGameplayOpenRoad] = Over(SongSeconds(Styles.OpenRoad), () => Song(MusicGameplayOpenRoad, Styles.OpenRoad)),
            [MusicGameplayDustTrail] = Over(SongSeconds(Styles.DustTrail), () => Song(MusicGameplayDustTrail, Styles.DustTrail)),
            [AmbientMenu] = Over(RoomToneSeconds, GarageRoomTone),
            [AmbientGameplay] = Over(OutdoorsSeconds, Outdoors),
            [AmbientExample1] = Over(CricketsSeconds, NightCrickets),
            [CarEngine] = Looping(EngineLoopSeconds, EngineLoop),
            [CarHorn] = Over(HornSeconds, Horn),
            [CarSkid] = Looping(SkidLoopSeconds, SkidLoop),
            [CarCrash] = Over(CrashSeconds, Crash),
            [GameplayFxPath(GAMEPLAY_FX_SOUND_TYPE.GameplayFX_Flash)] = Over(FlashSeconds, Flash),
            [GameplayFxPath(GAMEPLAY_FX_SOUND_TYPE.GameplayFX_Blueprint_obtain)] = Over(BlueprintSeconds, BlueprintObtain),
            [GameplayFxPath(GAMEPLAY_FX_SOUND_TYPE.GameplayFX_Sound_Workshop_Door)] = Over(DoorSeconds, WorkshopDoor),
            [GameplayFxPath(GAMEPLAY_FX_SOUND_TYPE.GameplayFX_Challenge_checkpoint)] = Over(CheckpointSeconds, Checkpoint),
        };
        foreach (var t in Enum.GetValues<UI_SOUND_TYPE>())
            if (t != UI_SOUND_TYPE.none)
            {
                // The maker runs long after this loop has ended, so it captures a variable that
                // belongs to this pass alone.
                var type = t;
                r[UiPath(type)] = Over(UiLength(type), () => UiSound(type));
            }
        return r;
    }

    // ---- music -----------------------------------------------------------------------------------------

    private sealed record Chord(int Root, int[] Tones);

    /// <summary>
    /// Root is a MIDI note number and the tones are semitones above it: Min(57) stands for 57, 60
    /// and 64. The third has to stay in second place, since ScaleStep reads it there to choose
    /// between the minor and the major scale.
    /// </summary>
    private static Chord Maj(int root) => new(root, new[] { 0, 4, 7 });
    private static Chord Min(int root) => new(root, new[] { 0, 3, 7 });
    private static Chord Maj7(int root) => new(root, new[] { 0, 4, 7, 11 });
    private static Chord Min7(int root) => new(root, new[] { 0, 3, 7, 10 });
    private static Chord Dom7(int root) => new(root, new[] { 0, 4, 7, 10 });

    /// <summary>
    /// Everything that sets one song apart from another. Song reads positions 0 to 15 of each
    /// pattern, so a pattern needs at least 16 characters. ArpPerBeat counts arpeggio notes per
    /// beat, and Swing is a fraction of a sixteenth.
    /// </summary>
    private sealed record Style(
        float Bpm, Chord[] Progression, uint Seed,
        string Kick, string Snare, string Hat, string Bass,
        SynthWave Keys, bool KeysSustained, SynthWave Arp, int ArpPerBeat, SynthWave Lead, float LeadCutoff,
        float Swing);

    /// <summary>
    /// As a nested class these fields have an initialiser of their own, which runs when
    /// BuildRecipes first touches them. As plain fields further down in the outer class they would
    /// still be null at that moment.
    /// </summary>
    private static class Styles
    {
        // Drum and bass lines are one bar of sixteenths: x plays, o plays open (hats) or the fifth (bass), 8 the octave.
        public static readonly Style MenuGarage = new(96f,
            new[] { Min(57), Maj(53), Maj(48), Maj(55) }, 11,
            "x.......x.x.....", "....x.......x...", "x.x.x.x.x.x.x.xo", "x.....x.x...o...",
            SynthWave.EPiano, false, SynthWave.Triangle, 2, SynthWave.Square, 1800f, 0.08f);

        /// <summary>
        /// With one arpeggio note per beat and four-note chords, each bar runs through the chord
        /// exactly once.
        /// </summary>
        public static readonly Style MenuLounge = new(88f,
            new[] { Min7(50), Dom7(55), Maj7(48), Min7(57) }, 23,
            "x.........x.....", "....x.......x...", "x..xx..xx..xx..x", "x...o...x...o.8.",
            SynthWave.Organ, true, SynthWave.EPiano, 1, SynthWave.Triangle, 2500f, 0.12f);

        /// <summary>
        /// No swing here, so the sixteenths stay even. Four arpeggio notes per beat make 16 steps a
        /// bar.
        /// </summary>
        public static readonly Style OpenRoad = new(126f,
            new[] { Min(52), Maj(48), Maj(55), Maj(50) }, 37,
            "x...x...x...x...", "....x.......x...", "..x...x...x...xo", "x.x.x.x.x.x.o.8.",
            SynthWave.Saw, true, SynthWave.Pulse25, 4, SynthWave.Saw, 3200f, 0f);

        public static readonly Style DustTrail = new(118f,
            new[] { Min(50), Maj(46), Maj(53), Maj(48) }, 53,
            "x.....x.x.......", "....x.......x..x", "x.x.x.x.x.x.x.x.", "x..x..x.x..x..o.",
            SynthWave.Square, false, SynthWave.Square, 2, SynthWave.Pulse25, 2600f, 0.05f);
    }

    /// <summary>
    /// A four-chord progression passes four times. The outro follows this number, but the intro and
    /// the lead in Song are tied to fixed bar numbers and need a look when it changes.
    /// </summary>
    private const int Bars = 16;

    /// <summary>Sixteen bars and a ring-out.</summary>
    private static float SongSeconds(Style st)
    {
        float beat = 60f / st.Bpm;
        float bar = beat * 4f;
        // At 96 beats a minute a bar lasts 2.5 s, so the song takes 16 * 2.5 + 2.5 = 42.5 s. The
        // extra time gives the last chord and the echo room to die away.
        return Bars * bar + 2.5f;
    }

    /// <summary>
    /// Lays the song down bar by bar in one buffer: drums and bass, chords, arpeggio and lead, each
    /// at its own start time in seconds. The echo, the fades and the level are applied to the
    /// finished mix.
    /// </summary>
    private static AudioClip Song(string name, Style st)
    {
        float beat = 60f / st.Bpm;
        float bar = beat * 4f;
        float sixteenth = beat / 4f;
        var s = new Synth(SongSeconds(st), st.Seed);
        // The phrases are drawn before any sound is laid down, so they use the first random
        // numbers of the seed. Drawing them later could change the melody.
        var motif = Motif(s, st);

        for (int b = 0; b < Bars; b++)
        {
            var chord = st.Progression[b % st.Progression.Length];
            float t0 = b * bar;
            // The first two bars are the intro, with drums at half level and no snare, arpeggio or
            // lead. The last bar is the outro.
            bool intro = b < 2, outro = b == Bars - 1;
            float drums = intro ? 0.5f : 1f;

            // Drums and bass, one step per sixteenth (odd steps lean back by the swing).
            for (int i = 0; i < 16; i++)
            {
                // In the 96 beat style a sixteenth is 0.156 s, and a swing of 0.08 delays the odd
                // steps by 12.5 ms.
                float t = t0 + i * sixteenth + (i % 2 == 1 ? st.Swing * sixteenth : 0f);
                // Drums and bass stop halfway through the last bar, the moment the final chord
                // comes in.
                if (outro && i >= 8) break;
                if (st.Kick[i] != '.') s.Kick(t, 0.9f * drums);
                if (st.Snare[i] != '.' && !intro) s.Snare(t, 0.45f);
                if (st.Hat[i] != '.') s.Hat(t, 0.12f * drums, st.Hat[i] == 'o');
                char bassStep = st.Bass[i];
                if (bassStep != '.')
                {
                    // The bass plays an octave below the root. For root 57, x gives 45, o gives
                    // the fifth at 52, and 8 gives the octave at 57.
                    int note = chord.Root - 12 + (bassStep == 'o' ? 7 : bassStep == '8' ? 12 : 0);
                    s.Tone(t, sixteenth * 1.6f, Synth.MidiToHz(note), 0.35f, SynthWave.Saw, new Envelope(0.004f, 0.12f, 0.5f, 0.05f),
                        filter: Biquad.LowPass(500f, 1.1f));
                }
            }

            // Chords: held for the bar or struck on beats one and three.
            foreach (var tone in chord.Tones)
            {
                float hz = Synth.MidiToHz(chord.Root + 12 + tone);
                if (st.KeysSustained)
                    s.Tone(t0, bar * 0.95f, hz, 0.07f, st.Keys, Envelope.Pad, filter: Biquad.LowPass(1600f));
                else
                {
                    s.Tone(t0, beat * 1.5f, hz, 0.09f, st.Keys, Envelope.Keys, filter: Biquad.LowPass(2200f));
                    // In the last bar the second strike is left out, because the final chord
                    // starts on that beat.
                    if (!outro) s.Tone(t0 + beat * 2f, beat * 1.5f, hz, 0.07f, st.Keys, Envelope.Keys, filter: Biquad.LowPass(2200f));
                }
            }

            // Arpeggio over the chord, an octave up.
            if (!intro && !outro)
            {
                int steps = 4 * st.ArpPerBeat;
                float step = bar / steps;
                for (int i = 0; i < steps; i++)
                {
                    // Runs up the chord, then up again an octave higher, then starts over. A minor
                    // triad gives 0, 3, 7, 12, 15, 19, 0, 3 over eight steps.
                    int tone = chord.Tones[i % chord.Tones.Length] + 12 * ((i / chord.Tones.Length) % 2);
                    s.Tone(t0 + i * step, step * 0.5f, Synth.MidiToHz(chord.Root + 12 + tone), 0.045f, st.Arp, Envelope.Pluck,
                        filter: Biquad.LowPass(3000f));
                }
            }

            // Lead: the motif over bars 4-13, answered (an octave down) on the last four of them.
            if (b >= 4 && b < 14)
            {
                int shift = b >= 10 ? -12 : 0;
                // The two phrases take turns, one on even bars and one on odd. Their times are in
                // beats and are scaled to seconds here, so the same phrase fits any tempo.
                foreach (var (at, len, degree) in motif[b % 2])
                {
                    // The melody is stored as scale degrees, so it follows the chord of the bar.
                    // Degree 2 over the minor chord on 57 gives 57 + 24 + 3 = 84.
                    int note = chord.Root + 24 + shift + ScaleStep(chord, degree);
                    s.Tone(t0 + at * beat, len * beat, Synth.MidiToHz(note), 0.11f, st.Lead, new Envelope(0.01f, 0.15f, 0.7f, 0.12f),
                        vibratoHz: 5.5f, vibratoCents: 12f, filter: Biquad.LowPass(st.LeadCutoff));
                }
            }
        }
        // The final chord rings out.
        var last = st.Progression[0];
        // Starts at bar 15.5 and goes back to the first chord of the progression, so the song ends
        // where it began. At 96 beats a minute that is 38.75 s in.
        foreach (var tone in last.Tones)
            s.Tone((Bars - 0.5f) * bar, bar * 0.5f, Synth.MidiToHz(last.Root + 12 + tone), 0.08f, st.Keys, Envelope.Pad, filter: Biquad.LowPass(1800f));

        // The echo comes before the fade so that its tail fades with the rest, and the level is
        // set last, on the finished mix.
        s.Echo(beat * 0.75f, 0.35f, 0.22f);
        s.Fade(0.3f, 2.0f);
        s.Normalize(0.8f);
        return OneShot(s, name);
    }

    /// <summary>Two one-bar phrases of (beat, length in beats, scale degree), drawn from the song's seed.</summary>
    private static List<(float at, float len, int degree)>[] Motif(Synth s, Style st)
    {
        var phrases = new List<(float, float, int)>[2];
        for (int p = 0; p < 2; p++)
        {
            var list = new List<(float, float, int)>();
            float at = 0f;
            int degree = 2;
            while (at < 4f)
            {
                // Half a beat with a chance of 60 percent, otherwise one beat or one and a half at
                // 20 percent each. The second number is drawn only when the first misses, so the
                // count of draws varies with the outcome.
                float len = s.Random01() < 0.6f ? 0.5f : s.Random01() < 0.5f ? 1f : 1.5f;
                // The last note is cut at the bar line: one beat drawn at 3.5 becomes half a beat.
                // This also makes the loop end exactly at 4.
                if (at + len > 4f) len = 4f - at;
                // About 15 percent of the notes become rests, but the first is kept so that a
                // phrase has at least one note. The random draw stands first and is made even for
                // that note; swapping the two tests would shift the numbers that follow and change
                // the tune. The factor 0.9 leaves a small gap between notes.
                if (s.Random01() > 0.15f || at == 0f) list.Add((at, len * 0.9f, degree));
                // The melody moves by at most two degrees at a time and stays between 0 and 7, the
                // range from the root to its octave.
                degree = Math.Clamp(degree + (int)MathF.Round((s.Random01() - 0.5f) * 4f), 0, 7);
                at += len;
            }
            phrases[p] = list;
        }
        return phrases;
    }

    /// <summary>Degree of a seven-note scale built on the chord (minor or major third).</summary>
    private static int ScaleStep(Chord chord, int degree)
    {
        int[] major = { 0, 2, 4, 5, 7, 9, 11 };
        int[] minor = { 0, 2, 3, 5, 7, 8, 10 };
        // The third of the chord decides: three semitones mean minor, anything else major.
        var scale = chord.Tones[1] == 3 ? minor : major;
        // Degrees from 7 on wrap into the next octave: 7 gives scale[0] + 12 = 12. The degree must
        // not be negative, since the remainder would then be a negative index.
        return scale[degree % 7] + 12 * (degree / 7);
    }

    // ---- ambience --------------------------------------------------------------------------------------

    private const float RoomToneSeconds = 16f, OutdoorsSeconds = 20f, CricketsSeconds = 12f;

    private static AudioClip GarageRoomTone()
    {
        var s = new Synth(RoomToneSeconds, 101);
        // The bed of noise and hum spans the whole clip. Its 16 s are written out here and have to
        // follow RoomToneSeconds.
        s.NoiseBurst(0f, 16f, 0.5f, Envelope.Hold, Biquad.LowPass(220f), Biquad.HighPass(40f));
        s.Tone(0f, 16f, 50f, 0.10f, SynthWave.Sine, Envelope.Hold);
        s.Tone(0f, 16f, 100f, 0.05f, SynthWave.Sine, Envelope.Hold);
        s.Tone(0f, 16f, 120f, 0.015f, SynthWave.Saw, Envelope.Hold, filter: Biquad.LowPass(900f));
        // Now and then a tool is set down somewhere in the workshop.
        for (float t = 1.3f; t < 15f; t += 2.2f + s.Random01() * 2.5f)
        {
            float hz = 900f + s.Random01() * 1400f;
            s.Ring(t, hz, 0.05f, 0.12f);
            // A quieter, shorter partial at 2.76 times the pitch. The ratio is not a whole number,
            // which gives the ring its metallic character.
            s.Ring(t, hz * 2.76f, 0.025f, 0.06f);
        }
        s.Echo(0.11f, 0.4f, 0.3f);
        s.Fade(1.0f, 1.0f);
        s.Normalize(0.5f);
        return OneShot(s, AmbientMenu);
    }

    private static AudioClip Outdoors()
    {
        const float len = OutdoorsSeconds;
        var s = new Synth(len, 202);
        // Wind: noise through a low-pass whose cut-off drifts slowly.
        var lp = Biquad.LowPass(500f);
        // Writes straight to the buffer because the level changes with each sample. The filter is
        // created once, outside the loop, since it carries its state from one sample to the next.
        for (int i = 0; i < s.Buffer.Length; i++)
        {
            float t = (float)i / Synth.Rate;
            // Two slow sines multiplied together, at 0.07 and 0.031 Hz, so the gusts do not repeat
            // evenly within the clip. The level stays between 0.1 and 1.
            float gust = 0.55f + 0.45f * MathF.Sin(2f * MathF.PI * 0.07f * t) * MathF.Sin(2f * MathF.PI * 0.031f * t + 1f);
            s.Buffer[i] += lp.Process(s.Noise()) * 0.6f * gust;
        }
        // Birds: short upward chirps in little runs.
        for (float t = 0.8f; t < len - 1f; t += 1.2f + s.Random01() * 2.4f)
        {
            // Two to four chirps, 0.11 s apart, that share one base pitch; each glides up to 1.45
            // times that pitch.
            int chirps = 2 + (int)(s.Random01() * 3f);
            float baseHz = 2600f + s.Random01() * 1500f;
            for (int c = 0; c < chirps; c++)
                s.Tone(t + c * 0.11f, 0.06f, baseHz, 0.06f, SynthWave.Sine, new Envelope(0.005f, 0.02f, 0.7f, 0.02f), hzEnd: baseHz * 1.45f);
        }
        s.Fade(1.5f, 1.5f);
        s.Normalize(0.5f);
        return OneShot(s, AmbientGameplay);
    }

    private static AudioClip NightCrickets()
    {
        const float len = CricketsSeconds;
        var s = new Synth(len, 303);
        s.NoiseBurst(0f, len, 0.15f, Envelope.Hold, Biquad.LowPass(300f));
        // The next group follows 0.35 to 0.95 s later. Stopping half a second before the end
        // leaves room for the longest group, which lasts about 0.18 s.
        for (float t = 0.2f; t < len - 0.5f; t += 0.35f + s.Random01() * 0.6f)
        {
            float hz = 4300f + s.Random01() * 500f;
            // Three to six pulses of 15 ms, one each 33 ms. The quick on and off at one pitch is
            // what makes the chirp of a cricket.
            int pulses = 3 + (int)(s.Random01() * 4f);
            for (int p = 0; p < pulses; p++)
                s.Tone(t + p * 0.033f, 0.015f, hz, 0.05f, SynthWave.Sine, new Envelope(0.003f, 0.005f, 0.8f, 0.006f));
        }
        s.Fade(1f, 1f);
        s.Normalize(0.45f);
        return OneShot(s, AmbientExample1);
    }

    // ---- the car ---------------------------------------------------------------------------------------

    /// <summary>Idle of a four-cylinder engine (30 firings a second); loops seamlessly, pitch follows the revs.</summary>
    private const float EngineLoopSeconds = 1f, SkidLoopSeconds = 1.5f;
    private const float HornSeconds = 1.0f, CrashSeconds = 1.4f;

    private static AudioClip EngineLoop()
    {
        const float loop = EngineLoopSeconds, fire = 30f;
        // The buffer runs 0.2 s past the loop point, more than the 0.15 s that Loop is given
        // below. The recipe declares just the loop length, which is what Loop is asked to cut.
        var s = new Synth(loop + 0.2f, 404);
        // Eight partials at multiples of half the firing rate, from 15 to 120 Hz, each weaker than
        // the one before. All of them complete whole cycles in one second, so they line up where
        // the loop starts again; a new loop length or firing rate should keep that.
        for (int k = 1; k <= 8; k++)
            s.Tone(0f, loop + 0.2f, fire * k * 0.5f, 0.22f / k, k % 2 == 0 ? SynthWave.Sine : SynthWave.Triangle, Envelope.Hold);
        var body = Biquad.LowPass(420f, 1.4f);
        int period = (int)(Synth.Rate / fire);
        for (int i = 0; i < s.Buffer.Length; i++)
        {
            // Position within one firing, from 0 up to just under 1. The noise is loudest at the
            // start of each firing and has dropped below 1 percent by its end, which gives the
            // separate beats of the engine.
            float inCycle = (i % period) / (float)period;
            s.Buffer[i] += body.Process(s.Noise()) * 0.5f * MathF.Exp(-inCycle * 5f);
        }
        s.Normalize(0.75f);
        // A loop skips OneShot, whose fade at the end would be heard as a dip at each repeat.
        return Synth.ToClip(CarEngine, s.Loop(loop, 0.15f));
    }

    private static AudioClip Horn()
    {
        var s = new Synth(HornSeconds, 505);
        var env = new Envelope(0.02f, 0.05f, 0.9f, 0.08f);
        // Two square waves at a ratio of about 1.26, close to a major third, make the two-tone
        // horn. They are held for 0.8 s of the one-second clip, and the rest is left for the
        // release.
        s.Tone(0f, 0.8f, 415f, 0.3f, SynthWave.Square, env, filter: Biquad.LowPass(2000f));
        s.Tone(0f, 0.8f, 523f, 0.25f, SynthWave.Square, env, filter: Biquad.LowPass(2000f));
        s.Normalize(0.75f);
        return OneShot(s, CarHorn);
    }

    /// <summary>Tyres sliding on tarmac: a wavering squeal over rough hiss; loops seamlessly.</summary>
    private static AudioClip SkidLoop()
    {
        const float loop = SkidLoopSeconds;
        // As with the engine, the buffer is longer than the loop: 0.25 s extra against the 0.2 s
        // given to Loop.
        var s = new Synth(loop + 0.25f, 606);
        s.NoiseBurst(0f, loop + 0.25f, 0.5f, Envelope.Hold, Biquad.BandPass(1400f, 1.2f));
        s.Tone(0f, loop + 0.25f, 920f, 0.18f, SynthWave.Triangle, Envelope.Hold, vibratoHz: 7f, vibratoCents: 60f);
        // An octave above the first squeal and with the same vibrato, so that the two waver
        // together as one sound.
        s.Tone(0f, loop + 0.25f, 1840f, 0.06f, SynthWave.Sine, Envelope.Hold, vibratoHz: 7f, vibratoCents: 60f);
        s.Normalize(0.7f);
        return Synth.ToClip(CarSkid, s.Loop(loop, 0.2f));
    }

    private static AudioClip Crash()
    {
        var s = new Synth(CrashSeconds, 707);
        s.Ring(0f, 70f, 0.9f, 0.12f, 35f, 0.15f);
        s.NoiseBurst(0f, 0.02f, 0.9f, new Envelope(0.001f, 0.35f, 0f, 0.1f), Biquad.LowPass(5000f));
        // The metallic part of the crash. The higher a partial, the sooner it dies away, as in
        // struck metal.
        foreach (var (hz, decay) in new[] { (1310f, 0.25f), (2140f, 0.18f), (3710f, 0.12f), (5230f, 0.08f) })
            s.Ring(0.005f, hz, 0.12f, decay);
        for (int i = 0; i < 14; i++)
        {
            float t = 0.05f + s.Random01() * 0.8f;
            // Fourteen small bits of debris, scattered from 0.05 to 0.85 s. The level falls with
            // the start time, from about 0.24 to 0.04, so the late ones are faint.
            s.NoiseBurst(t, 0.004f, 0.25f * (1f - t), new Envelope(0.0005f, 0.02f, 0f, 0.01f), Biquad.HighPass(2500f));
        }
        s.Normalize(0.85f);
        return OneShot(s, CarCrash);
    }

    // ---- gameplay effects ------------------------------------------------------------------------------

    private const float FlashSeconds = 0.9f, BlueprintSeconds = 1.4f, DoorSeconds = 2.6f, CheckpointSeconds = 0.9f;

    private static AudioClip Flash()
    {
        var s = new Synth(FlashSeconds, 808);
        s.NoiseBurst(0f, 0.01f, 0.6f, new Envelope(0.0005f, 0.03f, 0f, 0.01f), Biquad.HighPass(2000f));
        // After the click of the shutter a quiet tone sweeps up from 1800 to 6500 Hz, like a flash
        // charging again.
        s.Tone(0.03f, 0.6f, 1800f, 0.08f, SynthWave.Sine, new Envelope(0.05f, 0.2f, 0.5f, 0.2f), hzEnd: 6500f);
        s.Normalize(0.7f);
        return OneShot(s, GameplayFxPath(GAMEPLAY_FX_SOUND_TYPE.GameplayFX_Flash));
    }

    private static AudioClip BlueprintObtain()
    {
        var s = new Synth(BlueprintSeconds, 909);
        // A major chord spread over two octaves, as MIDI notes. They start 0.08 s apart, the last
        // at 0.32 s, and the rest of the clip is left for the ringing and the echo.
        int[] notes = { 72, 76, 79, 84, 88 };
        for (int i = 0; i < notes.Length; i++)
        {
            s.Ring(i * 0.08f, Synth.MidiToHz(notes[i]), 0.25f, 0.35f);
            // An octave above, quieter and shorter, which brightens the start of each note.
            s.Ring(i * 0.08f, Synth.MidiToHz(notes[i]) * 2f, 0.08f, 0.2f);
        }
        s.Echo(0.12f, 0.3f, 0.3f);
        s.Normalize(0.75f);
        return OneShot(s, GameplayFxPath(GAMEPLAY_FX_SOUND_TYPE.GameplayFX_Blueprint_obtain));
    }

    private static AudioClip WorkshopDoor()
    {
        const float len = DoorSeconds;
        var s = new Synth(len, 1010);
        // The motor drone climbs slightly, from 95 to 105 Hz, and lasts as long as the rolling
        // noise in the next step.
        s.Tone(0f, 2.1f, 95f, 0.2f, SynthWave.Saw, new Envelope(0.2f, 0.2f, 0.9f, 0.3f), hzEnd: 105f, filter: Biquad.LowPass(400f));
        s.NoiseBurst(0f, 2.1f, 0.35f, new Envelope(0.25f, 0.2f, 0.8f, 0.3f), Biquad.BandPass(700f, 0.8f));
        // The rattle of the door: a short ring every 0.19 s at a slightly different pitch.
        for (float t = 0.15f; t < 2.0f; t += 0.19f) s.Ring(t, 1500f + s.Random01() * 300f, 0.03f, 0.02f);
        // The door lands at 2.15 s, just after the motor stops at 2.1. The thud and the burst of
        // noise share that start, so move them together.
        s.Ring(2.15f, 80f, 0.6f, 0.12f, 45f);
        s.NoiseBurst(2.15f, 0.01f, 0.5f, new Envelope(0.001f, 0.12f, 0f, 0.05f), Biquad.LowPass(1800f));
        s.Normalize(0.75f);
        return OneShot(s, GameplayFxPath(GAMEPLAY_FX_SOUND_TYPE.GameplayFX_Sound_Workshop_Door));
    }

    private static AudioClip Checkpoint()
    {
        var s = new Synth(CheckpointSeconds, 1111);
        s.Ring(0f, Synth.MidiToHz(81), 0.3f, 0.15f);
        // The second note is a fifth above the first, and the next ring doubles it an octave
        // higher at a low level.
        s.Ring(0.1f, Synth.MidiToHz(88), 0.3f, 0.25f);
        s.Ring(0.1f, Synth.MidiToHz(100), 0.06f, 0.12f);
        s.Normalize(0.75f);
        return OneShot(s, GameplayFxPath(GAMEPLAY_FX_SOUND_TYPE.GameplayFX_Challenge_checkpoint));
    }

    // ---- interface -------------------------------------------------------------------------------------

    private static AudioClip UiSound(UI_SOUND_TYPE type)
    {
        // Each type gets a seed of its own from its enum value, so renumbering the enum changes
        // the noise in these sounds. The length is the one the recipe declared.
        var s = new Synth(UiLength(type), 2000u + (uint)type);
        // A new sound type needs a case here and a length in UiLength; without a case nothing is
        // laid into the buffer.
        switch (type)
        {
            case UI_SOUND_TYPE.SFX_Accept:
                // Accept rises by a fifth, from 76 to 83, and Cancel below falls by one, from 74
                // to 67, so the two are easy to tell apart.
                s.Tone(0f, 0.05f, Synth.MidiToHz(76), 0.25f, SynthWave.Triangle, Envelope.Blip);
                s.Tone(0.06f, 0.07f, Synth.MidiToHz(83), 0.25f, SynthWave.Triangle, Envelope.Blip);
                break;
            case UI_SOUND_TYPE.SFX_Cancel:
                s.Tone(0f, 0.05f, Synth.MidiToHz(74), 0.25f, SynthWave.Triangle, Envelope.Blip);
                s.Tone(0.06f, 0.08f, Synth.MidiToHz(67), 0.25f, SynthWave.Triangle, Envelope.Blip);
                break;
            case UI_SOUND_TYPE.SFX_Cancel_2:
                s.Tone(0f, 0.1f, Synth.MidiToHz(70), 0.2f, SynthWave.Sine, Envelope.Blip, hzEnd: Synth.MidiToHz(63));
                break;
            case UI_SOUND_TYPE.SFX_Tab:
                s.Ring(0f, 2400f, 0.3f, 0.012f);
                s.NoiseBurst(0f, 0.003f, 0.2f, new Envelope(0.0005f, 0.006f, 0f, 0.003f), Biquad.HighPass(3000f));
                break;
            case UI_SOUND_TYPE.SFX_PurchaseReward:
                // Eight coin clinks, 0.06 s apart. The two remainders repeat after 3 and after 2
                // steps, so the mix of pitches varies from clink to clink. The last starts at 0.42
                // s, just before the closing tone at 0.5.
                for (int i = 0; i < 8; i++)
                {
                    float t = i * 0.06f;
                    s.Ring(t, 2000f + 300f * (i % 3), 0.18f, 0.08f);
                    s.Ring(t, 4600f + 200f * (i % 2), 0.08f, 0.05f);
                }
                s.Tone(0.5f, 0.3f, Synth.MidiToHz(84), 0.2f, SynthWave.Triangle, new Envelope(0.005f, 0.2f, 0.4f, 0.3f));
                break;
            case UI_SOUND_TYPE.SFX_Custom_Paint:
                // The two filters leave the band from 3500 to 9000 Hz, the hiss of a spray can.
                s.NoiseBurst(0f, 0.45f, 0.4f, new Envelope(0.03f, 0.1f, 0.8f, 0.12f), Biquad.HighPass(3500f), Biquad.LowPass(9000f));
                break;
            case UI_SOUND_TYPE.SFX_Custom_Tire:
                s.Ring(0f, 110f, 0.6f, 0.07f, 60f);
                s.Tone(0.02f, 0.12f, 700f, 0.08f, SynthWave.Triangle, Envelope.Blip, hzEnd: 950f);
                break;
            case UI_SOUND_TYPE.SFX_Camera_Movement:
            {
                // A whoosh: noise through a low-pass that opens and closes again as the level swells.
                int n = s.Buffer.Length;
                // The state of the low-pass, carried from one sample to the next.
                float y = 0f;
                for (int i = 0; i < n; i++)
                {
                    float swell = MathF.Sin(MathF.PI * i / n);
                    // The share of the new sample that a one-pole low-pass lets in, worked out
                    // afresh each time because the cut-off moves from 300 Hz at the ends to 3000
                    // Hz in the middle.
                    float a = 1f - MathF.Exp(-2f * MathF.PI * (300f + 2700f * swell) / Synth.Rate);
                    y += a * (s.Noise() - y);
                    // Sets the sample instead of adding to it, so another layer for this sound
                    // would have to come after the loop.
                    s.Buffer[i] = y * swell;
                }
                break;
            }
            case UI_SOUND_TYPE.SFX_Bonification_Popup:
                s.Tone(0f, 0.08f, 500f, 0.3f, SynthWave.Sine, Envelope.Blip, hzEnd: 1100f);
                s.Ring(0.08f, Synth.MidiToHz(84), 0.15f, 0.1f);
                break;
            case UI_SOUND_TYPE.SFX_Bonification_Collect:
                // The index sets the start time: five rising notes, 0.05 s apart.
                foreach (var (note, i) in new[] { 79, 84, 88, 91, 96 }.Select((n, i) => (n, i)))
                    s.Ring(i * 0.05f, Synth.MidiToHz(note), 0.2f, 0.15f);
                break;
            case UI_SOUND_TYPE.SFX_Garage_CarPreview:
                s.Tone(0f, 0.9f, 45f, 0.3f, SynthWave.Saw, new Envelope(0.05f, 0.2f, 0.8f, 0.3f), hzEnd: 110f, filter: Biquad.LowPass(700f));
                s.NoiseBurst(0f, 0.9f, 0.15f, new Envelope(0.05f, 0.2f, 0.7f, 0.3f), Biquad.BandPass(300f, 1f));
                break;
            case UI_SOUND_TYPE.SFX_Notification_Progress_IN:
            case UI_SOUND_TYPE.SFX_Notification_Progress_IN_EXTENDED:
            {
                bool extended = type == UI_SOUND_TYPE.SFX_Notification_Progress_IN_EXTENDED;
                float swish = extended ? 0.35f : 0.18f;
                // The noise swells for four fifths of its length, so it peaks just before the
                // chime at its end: 0.18 s in the short form, 0.35 s in the extended one, which
                // adds two more notes.
                s.NoiseBurst(0f, swish, 0.25f, new Envelope(swish * 0.8f, 0.02f, 0.5f, 0.05f), Biquad.BandPass(2500f, 1.5f));
                s.Ring(swish, Synth.MidiToHz(84), 0.2f, 0.2f);
                if (extended)
                {
                    s.Ring(swish + 0.08f, Synth.MidiToHz(88), 0.18f, 0.25f);
                    s.Ring(swish + 0.16f, Synth.MidiToHz(91), 0.18f, 0.35f);
                }
                break;
            }
            case UI_SOUND_TYPE.SFX_Notification_Progress_Roll:
                // About twenty clicks, 45 ms apart, whose pitch climbs from 1900 to roughly 2700
                // Hz like a counter running up.
                for (float t = 0f; t < 0.9f; t += 0.045f) s.Ring(t, 1900f + 900f * t, 0.15f, 0.01f);
                break;
        }
        s.Normalize(0.7f);
        return OneShot(s, UiPath(type));
    }

    /// <summary>A one-shot clip: a few milliseconds of fade at the end so a cut-off tail does not click.</summary>
    private static AudioClip OneShot(Synth s, string name)
    {
        // The fade-in is zero so that a sharp attack on the first sample is kept.
        s.Fade(0f, 0.01f);
        return s.ToClip(name);
    }

    /// <summary>
    /// Seconds of each interface sound with its tail. BuildRecipes uses it for the declared length
    /// and UiSound for the buffer, so the two agree. The purchase sound's last tone starts at 0.5
    /// s, holds 0.3 and releases over 0.3, which fits into its 1.2. When notes are added or moved,
    /// check that the length still holds them.
    /// </summary>
    private static float UiLength(UI_SOUND_TYPE type) => type switch
    {
        UI_SOUND_TYPE.SFX_Tab => 0.08f,
        UI_SOUND_TYPE.SFX_Accept or UI_SOUND_TYPE.SFX_Cancel or UI_SOUND_TYPE.SFX_Cancel_2 => 0.25f,
        UI_SOUND_TYPE.SFX_Custom_Tire => 0.3f,
        UI_SOUND_TYPE.SFX_Bonification_Popup => 0.4f,
        UI_SOUND_TYPE.SFX_Custom_Paint => 0.65f,
        UI_SOUND_TYPE.SFX_Camera_Movement => 0.6f,
        UI_SOUND_TYPE.SFX_Bonification_Collect => 0.9f,
        UI_SOUND_TYPE.SFX_PurchaseReward => 1.2f,
        UI_SOUND_TYPE.SFX_Garage_CarPreview => 1.3f,
        UI_SOUND_TYPE.SFX_Notification_Progress_IN => 0.7f,
        UI_SOUND_TYPE.SFX_Notification_Progress_IN_EXTENDED => 1.2f,
        UI_SOUND_TYPE.SFX_Notification_Progress_Roll => 1.0f,
        _ => 0.5f,
    };
}
