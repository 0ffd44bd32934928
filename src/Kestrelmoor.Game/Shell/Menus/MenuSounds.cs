/*
 * Builds the menus' sound effects as arrays of 16-bit samples and hands them to the audio facade.
 * RegisterAll is the way in: it hooks up the music factory, then registers the cues that Make
 * builds on first use. Make shapes each cue with Tone, Mix, Arpeggio, Sweep or Wind, and their
 * float values become samples through ToSample. PlayMusic calls RegisterAll before it starts a
 * cue, so the music factory is in place by then.
 */
using Kestrelmoor.Engine.Sound;

namespace Kestrelmoor.Game.Shell.Menus;

/// <summary>
/// The menus' short cues, synthesised: hover tick, press, click, the locked thud, the unlock chime,
/// the sliding buttons, the title sting and the ambient bed. Each has a clear attack and fades to
/// silence at its end (no click).
/// </summary>
public static class MenuSounds
{
    public const int Rate = 22050;
    /// <summary>
    /// Synthesised once per process; each simulation registers these same cue objects.
    /// </summary>
    private static readonly Lazy<SoundCue[]> Cues = new(Make);

    /// <summary>
    /// Kept per simulation through the host, because a plain static flag would let a second
    /// simulation skip its own registration.
    /// </summary>
    internal sealed class Installed
    {
        public bool done;
    }

    /// <summary>
    /// Holds the same names as Make, in the same order; nothing links the two, so a new cue needs
    /// an entry in both.
    /// </summary>
    public static readonly string[] Names =
        ["button_hover", "button_down", "button_click", "levellocked", "bonusUnlock", "buttons_slide_in", "buttons_slide_out", "Title_Entry", "ambient_walk"];

    /// <summary>Registers the cues and the music factory with this simulation's audio; cheap after the first call.</summary>
    public static void RegisterAll()
    {
        var flag = Engine.Hosting.EngineHost.Current.Feature<Installed>();
        // The flag alone is not enough: if the audio no longer has the cues, they are registered
        // again.
        if (flag.done && Audio.HasCue("button_hover"))
            return;
        flag.done = true;
        MenuMusic.InstallFactory();
        foreach (var c in Cues.Value)
            Audio.Register(c);
    }

    private static SoundCue[] Make() =>
    [
        new("button_hover", "fx", Tone(1320, 0.05f, 0.18f, 0.004f)),
        new("button_down", "fx", Tone(520, 0.06f, 0.22f, 0.002f)),
        new("button_click", "fx", Mix(Tone(880, 0.09f, 0.25f, 0.002f), Tone(1320, 0.09f, 0.12f, 0.002f))),
        new("levellocked", "fx", Mix(Tone(140, 0.22f, 0.45f, 0.003f), Tone(110, 0.22f, 0.3f, 0.003f))),
        new("bonusUnlock", "fx", Arpeggio([523.25f, 659.25f, 783.99f, 1046.5f], 0.09f, 0.35f)),
        new("buttons_slide_in", "fx", Sweep(300, 900, 0.18f, 0.12f)),
        new("buttons_slide_out", "fx", Sweep(900, 300, 0.18f, 0.12f)),
        new("Title_Entry", "fx", Arpeggio([392f, 523.25f, 659.25f, 783.99f, 1046.5f], 0.14f, 0.9f)),
        new("ambient_walk", "fx", Wind(3f, 0.12f)),
    ];

    /// <summary>A sine with a short attack and an exponential decay that reaches silence at the end.</summary>
    public static short[] Tone(float freq, float seconds, float volume, float attack)
    {
        int n = (int)(seconds * Rate);
        var s = new short[n];
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)Rate;
            float env = Envelope(t, seconds, attack);
            float v = MathF.Sin(2 * MathF.PI * freq * t) + 0.25f * MathF.Sin(4 * MathF.PI * freq * t);
            s[i] = ToSample(v * env * volume);
        }
        return s;
    }

    public static float Envelope(float t, float length, float attack)
    {
        float a = attack <= 0 ? 1f : Math.Min(1f, t / attack);
        float rest = Math.Max(0f, length - t);
        // The decay still stands at about 0.018 (e^-4) at the end, so the last 10 ms ramp down
        // linearly to zero.
        float release = Math.Min(1f, rest / 0.01f);
        return a * MathF.Exp(-4f * t / length) * release;
    }

    public static short[] Mix(short[] a, short[] b)
    {
        var r = new short[Math.Max(a.Length, b.Length)];
        for (int i = 0; i < r.Length; i++)
            r[i] = (short)Math.Clamp((i < a.Length ? a[i] : 0) + (i < b.Length ? b[i] : 0), short.MinValue, short.MaxValue);
        return r;
    }

    private static short[] Arpeggio(float[] notes, float step, float volume)
    {
        // Leaves room for the last note's tail: four notes at 0.09 s give 0.76 s, and the last
        // starts at 0.27 and lasts 0.49.
        float total = step * notes.Length + 0.4f;
        var r = new short[(int)(total * Rate)];
        for (int k = 0; k < notes.Length; k++)
        {
            // Half volume, since neighbouring notes overlap and their samples add up.
            var tone = Tone(notes[k], 0.4f + step, volume / 2, 0.003f);
            int at = (int)(k * step * Rate);
            for (int i = 0; i < tone.Length && at + i < r.Length; i++)
                r[at + i] = (short)Math.Clamp(r[at + i] + tone[i], short.MinValue, short.MaxValue);
        }
        return r;
    }

    private static short[] Sweep(float from, float to, float seconds, float volume)
    {
        int n = (int)(seconds * Rate);
        var s = new short[n];
        double phase = 0;
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)Rate, k = t / seconds;
            // The phase is summed step by step because the pitch moves; sin(2πft) with a changing
            // f would end a 300 to 900 sweep near 1500 Hz.
            phase += 2 * Math.PI * (from + (to - from) * k) / Rate;
            s[i] = ToSample((float)Math.Sin(phase) * Envelope(t, seconds, 0.01f) * volume);
        }
        return s;
    }

    private static short[] Wind(float seconds, float volume)
    {
        int n = (int)(seconds * Rate);
        var s = new short[n];
        // A fixed seed gives the same noise at each start.
        var rng = new Random(7);
        float low = 0;
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)Rate;
            // A low-pass: each step moves 2% towards a new random value in -1..1, which also
            // lowers the level, hence the factor 6 below.
            low += ((float)rng.NextDouble() * 2 - 1 - low) * 0.02f;
            float swell = 0.6f + 0.4f * MathF.Sin(t * 1.7f);
            float fade = Math.Min(1f, t / 0.5f) * Math.Min(1f, (seconds - t) / 0.5f);
            s[i] = ToSample(low * 6f * swell * fade * volume);
        }
        return s;
    }

    /// <summary>
    /// Clamps before the cast, so a value beyond ±1 flattens at the limit instead of wrapping to
    /// the opposite sign.
    /// </summary>
    public static short ToSample(float v) => (short)Math.Clamp(v * 32767f, short.MinValue, short.MaxValue);
}
