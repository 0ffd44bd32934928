using System.Collections.Concurrent;
using Kestrelmoor.Engine.Sound;

namespace Kestrelmoor.Game.Presentation;

/// <summary>
/// The game's music and atmosphere, made by a small sequencer of our own: a chord loop, a bass line and
/// a melody in a key, tempo and timbre per piece, and atmosphere beds of shaped noise (wind, paper,
/// hum) with small events over them (birds, page turns, blips). Every piece wraps whatever runs past
/// its end round to its start, so it loops without a seam. Pieces are made once per process, on a
/// worker thread when asked for ahead (<see cref="Prepare"/>), and shared by every simulation.
/// </summary>
public static class MusicSynth
{
    public const int Rate = 22050;

    public enum Timbre { Warm, Pluck, Pad, Bright, Soft }

    /// <summary>A piece: its key (MIDI root), tempo, chord degrees per bar, timbre, seed, mode, and how busy its melody is (0..1).</summary>
    public sealed record Style(int rootMidi, float bpm, int[] chords, Timbre timbre, int seed, bool minor, float melody = 0.7f, float volume = 1f);

    /// <summary>An atmosphere bed: which world it belongs to and its seed.</summary>
    public sealed record Atmosphere(string kind, int seed);

    /// <summary>The music of each sector's world, keyed by the catalogue's "key": the sector's theme and its play pieces.</summary>
    private static readonly Dictionary<string, (Style theme, string atmosphere)> Worlds = new(StringComparer.Ordinal)
    {
        ["Hills"] = (new(57, 100f, [0, 3, 4, 0], Timbre.Warm, 11, false), "wind"),
        ["Book"] = (new(62, 112f, [0, 5, 1, 4], Timbre.Pluck, 23, false), "paper"),
        ["Space"] = (new(50, 72f, [0, 5, 3, 6], Timbre.Pad, 31, true), "hum"),
        ["Ruvane"] = (new(60, 120f, [0, 4, 5, 3], Timbre.Bright, 41, false), "wind"),
        ["Tessoly"] = (new(59, 108f, [0, 3, 5, 4], Timbre.Pluck, 43, false), "paper"),
        ["Pixel"] = (new(64, 126f, [0, 5, 3, 4], Timbre.Bright, 47, false), "hum"),
        ["Orbanek"] = (new(52, 80f, [0, 6, 3, 4], Timbre.Pad, 53, true), "hum"),
    };

    /// <summary>The credits' piece (also the last story stage's atmosphere): the Space world's key, brightened to major, slower, its melody singing.</summary>
    public const string CreditsCue = "soundtrack_credits";

    private static readonly Style Credits = new(50, 66f, [0, 4, 5, 3, 0, 5, 3, 4], Timbre.Pad, 61, false, melody: 0.8f, volume: 0.9f);

    /// <summary>
    /// The piece a stage cue names: "Music_KEY" the sector's own music (cutscenes, the story between
    /// stages), "Ingame_KEY_NN" or "Ingame_KEY" a quieter piece under play (each number its own
    /// progression), "Atmo_KEY" the world's atmosphere. Null for a name that is none of these.
    /// </summary>
    public static object? PieceOf(string name)
    {
        if (name == CreditsCue)
            return Credits;
        string[] parts = name.Split('_');
        if (parts.Length < 2 || !Worlds.TryGetValue(parts[1], out var world))
            return null;
        var t = world.theme;
        switch (parts[0])
        {
            case "Music" when parts.Length == 2:
                return t with { seed = t.seed + 100, chords = [t.chords[0], t.chords[2], t.chords[1], t.chords[3]] };
            case "Atmo" when parts.Length == 2:
                return new Atmosphere(world.atmosphere, t.seed);
            case "Ingame" when parts.Length == 2 || (parts.Length == 3 && int.TryParse(parts[2], out _)):
                int n = parts.Length == 3 ? int.Parse(parts[2], System.Globalization.CultureInfo.InvariantCulture) : 0;
                int[][] progressions = [[0, 5, 3, 4], [0, 3, 5, 4], [5, 3, 0, 4], [0, 4, 5, 3]];
                return t with
                {
                    bpm = t.bpm * 0.9f,
                    seed = t.seed * 7 + n,
                    chords = progressions[n % progressions.Length],
                    timbre = t.timbre == Timbre.Pad ? Timbre.Pad : Timbre.Soft,
                    melody = 0.35f,
                    volume = 0.8f,
                };
            default:
                return null;
        }
    }

    /// <summary>Whether the game makes a cue of this name (without making it).</summary>
    public static bool Makes(string name) => PieceOf(name) != null;

    private static readonly ConcurrentDictionary<string, Lazy<Task<SoundCue>>> Made = new(StringComparer.Ordinal);

    /// <summary>Starts making a stage cue on a worker thread (once per process); null for a name the game does not make.</summary>
    public static Task<SoundCue>? Prepare(string name)
    {
        var piece = PieceOf(name);
        if (piece == null)
            return null;
        return Made.GetOrAdd(name, n => new Lazy<Task<SoundCue>>(() => Task.Run(() => Render(n, piece)))).Value;
    }

    /// <summary>The cue when it is made; null while it is still being made (or is none the game makes).</summary>
    public static SoundCue? Ready(string name) =>
        Made.TryGetValue(name, out var lazy) && lazy.IsValueCreated && lazy.Value.IsCompletedSuccessfully ? lazy.Value.Result : null;

    /// <summary>
    /// Chains the stage cues onto the audio facade: a cue that is made plays at once; one that is not is
    /// started on a worker thread and the play is skipped (whoever wants it plays it again when it is
    /// <see cref="Ready"/>). The facade's <see cref="Audio.HasCue"/> knows every such name without making it.
    /// </summary>
    public static void InstallFactory()
    {
        var flag = Engine.Hosting.EngineHost.Current.Feature<Installed>();
        if (flag.factory != null && Audio.CueFactory != null)
            return;
        var previous = Audio.CueFactory;
        Audio.CueFactory = name =>
        {
            if (!Makes(name))
                return previous?.Invoke(name);
            Prepare(name);
            return Ready(name);
        };
        flag.factory = Audio.CueFactory;
        var known = Audio.CueExists;
        Audio.CueExists = name => Makes(name) || (known?.Invoke(name) ?? false);
    }

    internal sealed class Installed
    {
        public Func<string, SoundCue?>? factory;
    }

    public static SoundCue Render(string name, object piece) => piece switch
    {
        Style s => Sequence(name, s),
        Atmosphere a => Bed(name, a),
        _ => throw new ArgumentException("no such piece", nameof(piece)),
    };

    private static readonly int[] Major = [0, 2, 4, 5, 7, 9, 11];
    private static readonly int[] Minor = [0, 2, 3, 5, 7, 8, 10];

    /// <summary>Eight bars played twice: the chords held, a bass on the beats, a melody in eighths that rests now and then.</summary>
    public static SoundCue Sequence(string name, Style st)
    {
        const int bars = 8, repeats = 2;
        float beat = 60f / st.bpm;
        int total = (int)(bars * repeats * 4 * beat * Rate);
        var mix = new float[total];
        var scale = st.minor ? Minor : Major;
        var rng = new Random(st.seed);
        int Note(int degree, int octave) => st.rootMidi + 12 * (octave + Math.DivRem(degree, 7, out int r) + (r < 0 ? -1 : 0)) + scale[((r % 7) + 7) % 7];

        var melody = new int[bars * 4 * 2];
        int step = 0;
        float rest = 1f - 0.7f * Math.Clamp(st.melody, 0f, 1f);
        for (int i = 0; i < melody.Length; i++)
        {
            step = Math.Clamp(step + rng.Next(-2, 3), -2, 9);
            melody[i] = rng.NextDouble() < rest ? int.MinValue : step;
        }
        var chordTimbre = st.timbre == Timbre.Pad ? Timbre.Pad : Timbre.Warm;
        var bassTimbre = st.timbre == Timbre.Soft ? Timbre.Soft : Timbre.Warm;
        for (int pass = 0; pass < repeats; pass++)
            for (int bar = 0; bar < bars; bar++)
            {
                int chord = st.chords[bar % st.chords.Length];
                float barStart = ((pass * bars) + bar) * 4 * beat;
                for (int k = 0; k < 3; k++)
                    Add(mix, barStart, 4 * beat, Hz(Note(chord + 2 * k, 0)), 0.07f, chordTimbre, slow: true);
                for (int b = 0; b < 4; b++)
                    Add(mix, barStart + b * beat, beat * 0.9f, Hz(Note(b == 2 ? chord + 4 : chord, -1)), st.timbre == Timbre.Soft ? 0.12f : 0.16f, bassTimbre, slow: false);
                if (st.timbre == Timbre.Pad)
                    for (int e = 0; e < 8; e++)
                        Add(mix, barStart + e * beat / 2, beat * 0.6f, Hz(Note(chord + 2 * (e % 3), 1)), 0.05f, Timbre.Pluck, slow: false);
                for (int e = 0; e < 8; e++)
                {
                    int m = melody[bar * 8 + e];
                    if (m == int.MinValue || (pass == 0 && bar < 2))
                        continue;
                    Add(mix, barStart + e * beat / 2, beat * 0.5f, Hz(Note(chord + m, 1)), 0.11f, st.timbre, slow: false);
                }
            }
        var samples = new short[total];
        for (int i = 0; i < total; i++)
            samples[i] = ToSample(MathF.Tanh(mix[i] * 1.2f) * 0.8f * st.volume);
        return new SoundCue(name, "music", samples, Rate, loop: true);
    }

    private static float Hz(int midi) => 440f * MathF.Pow(2f, (midi - 69) / 12f);

    public static short ToSample(float v) => (short)Math.Clamp(v * 32767f, short.MinValue, short.MaxValue);

    /// <summary>Adds one note; its tail past the end wraps to the start, which makes the loop seamless.</summary>
    private static void Add(float[] mix, float start, float length, float freq, float volume, Timbre timbre, bool slow)
    {
        int from = (int)(start * Rate);
        float tail = slow ? 0.6f : timbre == Timbre.Pluck ? 0.35f : timbre == Timbre.Soft ? 0.3f : 0.12f;
        int n = (int)((length + tail) * Rate);
        float attack = slow ? 0.25f : timbre == Timbre.Pluck ? 0.003f : timbre == Timbre.Soft ? 0.04f : 0.02f;
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)Rate;
            float env = Math.Min(1f, t / attack);
            if (timbre == Timbre.Pluck)
                env *= MathF.Exp(-6f * t);
            else if (timbre == Timbre.Soft)
                env *= MathF.Exp(-2.2f * t) * (t > length ? Math.Max(0f, 1f - (t - length) / tail) : 1f);
            else if (t > length)
                env *= Math.Max(0f, 1f - (t - length) / tail);
            float ph = 2 * MathF.PI * freq * t;
            float v = timbre switch
            {
                Timbre.Pad => MathF.Sin(ph) + 0.5f * MathF.Sin(ph * 1.003f) + 0.3f * MathF.Sin(ph * 2.001f),
                Timbre.Pluck => MathF.Sin(ph) + 0.4f * MathF.Sin(2 * ph) * MathF.Exp(-10f * t),
                Timbre.Bright => MathF.Sin(ph) + 0.35f * MathF.Sin(3 * ph) + 0.2f * MathF.Sin(5 * ph),
                Timbre.Soft => MathF.Sin(ph) + 0.15f * MathF.Sin(2 * ph),
                _ => MathF.Sin(ph) + 0.3f * MathF.Sin(2 * ph) + 0.1f * MathF.Sin(3 * ph),
            };
            mix[(from + i) % mix.Length] += v * env * volume;
        }
    }

    /// <summary>
    /// An atmosphere bed of 24 s: noise that repeats with the loop, filtered round twice so the filter's
    /// state at the seam is the one it started with, swelling in gusts of whole cycles, with small
    /// events over it whose tails wrap round.
    /// </summary>
    public static SoundCue Bed(string name, Atmosphere a)
    {
        const float seconds = 24f;
        int n = (int)(seconds * Rate);
        var rng = new Random(a.seed);
        var noise = new float[n];
        for (int i = 0; i < n; i++)
            noise[i] = (float)(rng.NextDouble() * 2 - 1);
        var bed = new float[n];
        float low = 0f, band = 0f;
        (float cutoff, float level, int gusts) = a.kind switch
        {
            "paper" => (0.18f, 0.05f, 5),
            "hum" => (0.02f, 0.03f, 2),
            _ => (0.035f, 0.22f, 3),
        };
        for (int pass = 0; pass < 2; pass++)
            for (int i = 0; i < n; i++)
            {
                float u = i / (float)n;
                float gust = 0.55f + 0.3f * MathF.Sin(2 * MathF.PI * gusts * u) + 0.15f * MathF.Sin(2 * MathF.PI * (gusts * 2 + 1) * u + 1.3f);
                float c = cutoff * (0.6f + 0.8f * gust);
                low += c * (noise[i] - low);
                band += c * (low - band);
                if (pass == 1)
                    bed[i] = (low - band * 0.6f) * gust * level * 4f;
            }
        switch (a.kind)
        {
            case "hum":
                for (int i = 0; i < n; i++)
                {
                    float t = i / (float)Rate;
                    // Whole cycles over the loop: 55 Hz and its slightly detuned twin beat slowly.
                    bed[i] += 0.05f * (MathF.Sin(2 * MathF.PI * 55f * t) + 0.7f * MathF.Sin(2 * MathF.PI * (55f + 1f / seconds * 6) * t));
                }
                for (int k = 0; k < 10; k++)
                    Chirp(bed, (float)rng.NextDouble() * seconds, 0.12f, 1400f + rng.Next(800), 1400f + rng.Next(800), 0.035f);
                break;
            case "paper":
                for (int k = 0; k < 6; k++)
                    Rustle(bed, (float)rng.NextDouble() * seconds, 0.35f + (float)rng.NextDouble() * 0.3f, rng, 0.12f);
                break;
            default:
                // Birds far off: groups of two to four short falling-rising chirps.
                for (int k = 0; k < 7; k++)
                {
                    float at = (float)rng.NextDouble() * seconds;
                    float pitch = 2600f + rng.Next(1800);
                    int calls = 2 + rng.Next(3);
                    for (int c = 0; c < calls; c++)
                        Chirp(bed, at + c * (0.13f + (float)rng.NextDouble() * 0.06f), 0.07f + (float)rng.NextDouble() * 0.04f, pitch * 1.15f, pitch * (0.85f + (float)rng.NextDouble() * 0.3f), 0.05f);
                }
                break;
        }
        var samples = new short[n];
        for (int i = 0; i < n; i++)
            samples[i] = ToSample(MathF.Tanh(bed[i]) * 0.9f);
        return new SoundCue(name, "music", samples, Rate, loop: true);
    }

    private static void Chirp(float[] mix, float at, float length, float from, float to, float volume)
    {
        int start = (int)(at * Rate), count = (int)(length * Rate);
        float phase = 0f;
        for (int i = 0; i < count; i++)
        {
            float u = i / (float)count;
            float f = from + (to - from) * u;
            phase += 2 * MathF.PI * f / Rate;
            float env = MathF.Sin(MathF.PI * u);
            mix[(start + i) % mix.Length] += MathF.Sin(phase) * env * env * volume;
        }
    }

    private static void Rustle(float[] mix, float at, float length, Random rng, float volume)
    {
        int start = (int)(at * Rate), count = (int)(length * Rate);
        float hp = 0f, last = 0f;
        for (int i = 0; i < count; i++)
        {
            float u = i / (float)count;
            float x = (float)(rng.NextDouble() * 2 - 1);
            hp = 0.8f * (hp + x - last);
            last = x;
            float env = MathF.Sin(MathF.PI * u) * (0.6f + 0.4f * MathF.Sin(u * 40f));
            mix[(start + i) % mix.Length] += hp * env * volume;
        }
    }
}
