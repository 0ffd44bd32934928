using Kestrelmoor.Engine.Hosting;
using Kestrelmoor.Engine.Sound;

namespace Kestrelmoor.Game.Shell.Menus;

/// <summary>
/// The music of the menus and sectors from a small sequencer of our own: a chord loop, a bass line and a
/// melody, each sector in a key, tempo and timbre of its own (Hills warm and walking, Book light and
/// plucked, Space slow pads with an arpeggio, the bonus sectors bright). Every piece is a whole number of
/// bars and wraps its note tails around, so it loops without a seam. Cues are made on first use.
/// </summary>
public static class MenuMusic
{
    public const string MenuTheme = "Theme_Menu";
    private sealed class Slot
    {
        public string? current;
    }

    private static string? current
    {
        get => EngineHost.Current.Feature<Slot>().current;
        set => EngineHost.Current.Feature<Slot>().current = value;
    }

    private enum Timbre { Warm, Pluck, Pad, Bright }

    private sealed record Style(int rootMidi, float bpm, int[] chords, Timbre timbre, int seed, bool minor);

    private static readonly Dictionary<string, Style> Styles = new(StringComparer.Ordinal)
    {
        [MenuTheme] = new(55, 92f, [0, 5, 3, 4], Timbre.Warm, 3, false),
        ["Theme_Hills"] = new(57, 100f, [0, 3, 4, 0], Timbre.Warm, 11, false),
        ["Theme_Book"] = new(62, 112f, [0, 5, 1, 4], Timbre.Pluck, 23, false),
        ["Theme_Space"] = new(50, 72f, [0, 5, 3, 6], Timbre.Pad, 31, true),
        ["Theme_Bonus"] = new(60, 120f, [0, 4, 5, 3], Timbre.Bright, 41, false),
    };

    /// <summary>The music cue a sector's menus play (its catalogue theme when we have one).</summary>
    public static string ThemeFor(string? catalogueTheme) =>
        catalogueTheme != null && Styles.ContainsKey(catalogueTheme) ? catalogueTheme : "Theme_Bonus";

    /// <summary>Chains a factory onto the audio facade so a music cue is synthesised when first played.</summary>
    public static void InstallFactory()
    {
        var previous = Audio.CueFactory;
        Audio.CueFactory = name => Styles.TryGetValue(name, out var style) ? Made.GetOrAdd(name, n => new Lazy<SoundCue>(() => Make(n, style))).Value : previous?.Invoke(name);
    }

    // Made once per process; every simulation shares the finished samples.
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<string, Lazy<SoundCue>> Made = new();

    /// <summary>Plays <paramref name="cue"/> as the one music; already playing it keeps on without a restart.</summary>
    public static void Play(string cue)
    {
        if (current == cue && Audio.IsPlaying(cue))
            return;
        if (current != null && current != cue)
            Audio.Stop(current);
        current = cue;
        if (!Audio.IsPlaying(cue))
            Audio.Play(cue);
    }

    public static string? Current => current;

    public static void ResetForTests() => current = null;

    private static readonly int[] Major = [0, 2, 4, 5, 7, 9, 11];
    private static readonly int[] Minor = [0, 2, 3, 5, 7, 8, 10];

    private static SoundCue Make(string name, Style st)
    {
        const int rate = MenuSounds.Rate;
        const int bars = 8, repeats = 2;
        float beat = 60f / st.bpm;
        int total = (int)(bars * repeats * 4 * beat * rate);
        var mix = new float[total];
        var scale = st.minor ? Minor : Major;
        var rng = new Random(st.seed);
        int Note(int degree, int octave) => st.rootMidi + 12 * (octave + Math.DivRem(degree, 7, out int r) + (r < 0 ? -1 : 0)) + scale[((r % 7) + 7) % 7];

        var melody = new int[bars * 4 * 2]; // eighth notes over one pass
        int step = 0;
        for (int i = 0; i < melody.Length; i++)
        {
            step = Math.Clamp(step + rng.Next(-2, 3), -2, 9);
            melody[i] = rng.NextDouble() < 0.3 ? int.MinValue : step;
        }

        for (int pass = 0; pass < repeats; pass++)
            for (int bar = 0; bar < bars; bar++)
            {
                int chord = st.chords[bar % st.chords.Length];
                float barStart = ((pass * bars) + bar) * 4 * beat;
                for (int k = 0; k < 3; k++)
                    Add(mix, rate, barStart, 4 * beat, Hz(Note(chord + 2 * k, 0)), 0.07f, st.timbre == Timbre.Pad ? Timbre.Pad : Timbre.Warm, slow: true);
                for (int b = 0; b < 4; b++)
                    Add(mix, rate, barStart + b * beat, beat * 0.9f, Hz(Note(b == 2 ? chord + 4 : chord, -1)), 0.16f, Timbre.Warm, slow: false);
                if (st.timbre == Timbre.Pad)
                    for (int e = 0; e < 8; e++)
                        Add(mix, rate, barStart + e * beat / 2, beat * 0.6f, Hz(Note(chord + 2 * (e % 3), 1)), 0.05f, Timbre.Pluck, slow: false);
                for (int e = 0; e < 8; e++)
                {
                    int m = melody[bar * 8 + e];
                    if (m == int.MinValue || (pass == 0 && bar < 2))
                        continue;
                    Add(mix, rate, barStart + e * beat / 2, beat * 0.5f, Hz(Note(chord + m, 1)), 0.11f, st.timbre, slow: false);
                }
            }

        var samples = new short[total];
        for (int i = 0; i < total; i++)
            samples[i] = MenuSounds.ToSample(MathF.Tanh(mix[i] * 1.2f) * 0.8f);
        return new SoundCue(name, "music", samples, rate, loop: true);
    }

    private static float Hz(int midi) => 440f * MathF.Pow(2f, (midi - 69) / 12f);

    /// <summary>Adds one note; its tail past the end wraps to the start, which makes the loop seamless.</summary>
    private static void Add(float[] mix, int rate, float start, float length, float freq, float volume, Timbre timbre, bool slow)
    {
        int from = (int)(start * rate);
        float tail = slow ? 0.6f : timbre == Timbre.Pluck ? 0.35f : 0.12f;
        int n = (int)((length + tail) * rate);
        float attack = slow ? 0.25f : timbre == Timbre.Pluck ? 0.003f : 0.02f;
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)rate;
            float env = Math.Min(1f, t / attack);
            if (timbre == Timbre.Pluck)
                env *= MathF.Exp(-6f * t);
            else if (t > length)
                env *= Math.Max(0f, 1f - (t - length) / tail);
            float ph = 2 * MathF.PI * freq * t;
            float v = timbre switch
            {
                Timbre.Pad => MathF.Sin(ph) + 0.5f * MathF.Sin(ph * 1.003f) + 0.3f * MathF.Sin(ph * 2.001f),
                Timbre.Pluck => MathF.Sin(ph) + 0.4f * MathF.Sin(2 * ph) * MathF.Exp(-10f * t),
                Timbre.Bright => MathF.Sin(ph) + 0.35f * MathF.Sin(3 * ph) + 0.2f * MathF.Sin(5 * ph),
                _ => MathF.Sin(ph) + 0.3f * MathF.Sin(2 * ph) + 0.1f * MathF.Sin(3 * ph),
            };
            mix[(from + i) % mix.Length] += v * env * volume;
        }
    }
}
