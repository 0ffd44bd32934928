using Kestrelmoor.Engine.Sound;

namespace Kestrelmoor.Game.Presentation;

/// <summary>
/// The sounds of the characters and the stage input, synthesised at start: "click" (selection),
/// "airstreamfly" (a looping wind while flying), "dead", and the frame-event sounds "step", "jump", "land".
/// </summary>
public static class CharacterSounds
{
    public const int SampleRate = 22050;

    public static readonly string[] Names = ["click", "airstreamfly", "dead", "step", "jump", "land"];

    private static readonly SynthCueSet Cues = new(Make);

    /// <summary>Registers every cue with the audio facade; cheap after the first call.</summary>
    public static void RegisterAll() => Cues.RegisterAll();

    private static SoundCue[] Make() =>
    [
        new("click", "fx", Click()),
        new("airstreamfly", "fx", Wind(), SampleRate, loop: true),
        new("dead", "fx", Dead()),
        new("step", "fx", Thump(110f, 0.06f, 0.35f)),
        new("jump", "fx", Sweep(280f, 720f, 0.16f, 0.45f)),
        new("land", "fx", Thump(70f, 0.13f, 0.6f)),
    ];

    internal static short[] Render(float seconds, Func<float, float> wave)
    {
        var s = new short[(int)(seconds * SampleRate)];
        for (int i = 0; i < s.Length; i++)
            s[i] = (short)(Math.Clamp(wave(i / (float)SampleRate), -1f, 1f) * short.MaxValue);
        return s;
    }

    private static short[] Click() => Render(0.045f, t =>
    {
        float env = MathF.Exp(-t * 110f);
        return env * 0.55f * (MathF.Sin(2f * MathF.PI * 1400f * t) + 0.4f * MathF.Sin(2f * MathF.PI * 2800f * t));
    });

    internal static short[] Sweep(float from, float to, float seconds, float volume)
    {
        float phase = 0f;
        return Render(seconds, t =>
        {
            float k = t / seconds;
            float f = from + (to - from) * k;
            phase += 2f * MathF.PI * f / SampleRate;
            float env = MathF.Min(1f, t * 200f) * (1f - k);
            return volume * env * MathF.Sin(phase);
        });
    }

    internal static short[] Thump(float freq, float seconds, float volume)
    {
        var noise = new Random(11);
        float lp = 0f;
        return Render(seconds, t =>
        {
            float env = MathF.Exp(-t * 6f / seconds);
            lp += 0.25f * ((float)noise.NextDouble() * 2f - 1f - lp);
            float f = freq * (1f - 0.4f * t / seconds);
            return volume * env * (0.75f * MathF.Sin(2f * MathF.PI * f * t) + 0.35f * lp);
        });
    }

    private static short[] Dead()
    {
        float phase = 0f;
        const float len = 0.7f;
        return Render(len, t =>
        {
            float k = t / len;
            float f = 620f * MathF.Pow(0.2f, k) * (1f + 0.03f * MathF.Sin(2f * MathF.PI * 9f * t));
            phase += 2f * MathF.PI * f / SampleRate;
            float env = MathF.Min(1f, t * 100f) * (1f - k);
            return 0.45f * env * (MathF.Sin(phase) + 0.3f * MathF.Sin(2f * phase));
        });
    }

    private static short[] Wind()
    {
        // Two passes of low-passed noise with a slow swell; the loop point fades across so it does not click.
        const float len = 2f;
        var noise = new Random(5);
        int n = (int)(len * SampleRate);
        var raw = new float[n];
        float a = 0f, b = 0f;
        for (int i = 0; i < n; i++)
        {
            float w = (float)noise.NextDouble() * 2f - 1f;
            a += 0.06f * (w - a);
            b += 0.02f * (a - b);
            float t = i / (float)SampleRate;
            float swell = 0.65f + 0.35f * MathF.Sin(2f * MathF.PI * t / len);
            raw[i] = (a - b) * 3.2f * swell;
        }
        int fade = SampleRate / 10;
        // The tail is folded onto the head: the last kept sample runs on into the first.
        var s = new short[n - fade];
        for (int i = 0; i < s.Length; i++)
        {
            float v = raw[i];
            if (i < fade)
                v = v * (i / (float)fade) + raw[n - fade + i] * (1f - i / (float)fade);
            s[i] = (short)(Math.Clamp(v * 0.5f, -1f, 1f) * short.MaxValue);
        }
        return s;
    }
}
