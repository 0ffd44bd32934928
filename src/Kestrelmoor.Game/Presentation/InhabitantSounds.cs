using Kestrelmoor.Engine.Sound;
using static Kestrelmoor.Game.Presentation.CharacterSounds;

namespace Kestrelmoor.Game.Presentation;

/// <summary>
/// The sounds of talks and inhabitants, synthesised at start: "bubbleexplode" (a bubble pops),
/// "metalHit" (the cold one lands), "FX_Beam" (a swap beam starts), "landing" (a dead or lying one
/// lands), "lyingTuvo" and "lyingBrak" (a lie is passed on as Tuvo's or as Brak's talk).
/// </summary>
public static class InhabitantSounds
{
    public static readonly string[] Names = ["bubbleexplode", "metalHit", "FX_Beam", "landing", "lyingTuvo", "lyingBrak"];

    private static readonly SynthCueSet Cues = new(Make);

    /// <summary>Registers every cue with the current simulation's audio; cheap after the first call.</summary>
    public static void RegisterAll() => Cues.RegisterAll();

    private static SoundCue[] Make() =>
    [
        new("bubbleexplode", "fx", Pop()),
        new("metalHit", "fx", Clank()),
        new("FX_Beam", "fx", Beam()),
        new("landing", "fx", Thump(85f, 0.12f, 0.55f)),
        // The lie in the other one's voice: Tuvo's talk rises and is bright, Brak's falls and is low.
        new("lyingTuvo", "fx", Warble(520f, 900f, 0.3f)),
        new("lyingBrak", "fx", Warble(300f, 170f, 0.3f)),
    ];

    // A short bright pop: a falling blip with a little noise on the attack.
    private static short[] Pop()
    {
        var noise = new Random(17);
        float phase = 0f;
        const float len = 0.12f;
        return Render(len, t =>
        {
            float k = t / len;
            float f = 900f * (1f - 0.6f * k);
            phase += 2f * MathF.PI * f / SampleRate;
            float env = MathF.Min(1f, t * 900f) * MathF.Pow(1f - k, 2f);
            float n = t < 0.012f ? ((float)noise.NextDouble() * 2f - 1f) * 0.5f : 0f;
            return 0.55f * env * (MathF.Sin(phase) + n);
        });
    }

    // Inharmonic partials ring like struck metal.
    private static short[] Clank()
    {
        const float len = 0.45f;
        float[] partials = [410f, 1093f, 1721f, 2513f];
        return Render(len, t =>
        {
            float k = t / len;
            float s = 0f;
            for (int i = 0; i < partials.Length; i++)
                s += MathF.Sin(2f * MathF.PI * partials[i] * t) * MathF.Exp(-t * (7f + i * 5f)) / (i + 1);
            return 0.5f * MathF.Min(1f, t * 1500f) * (1f - k) * s;
        });
    }

    // A shimmering upward sweep with a tremolo: energy gathering for the swap.
    private static short[] Beam()
    {
        float phase = 0f, phase2 = 0f;
        const float len = 0.55f;
        return Render(len, t =>
        {
            float k = t / len;
            float f = 300f + 900f * k * k;
            phase += 2f * MathF.PI * f / SampleRate;
            phase2 += 2f * MathF.PI * f * 1.503f / SampleRate;
            float trem = 0.7f + 0.3f * MathF.Sin(2f * MathF.PI * 24f * t);
            float env = MathF.Min(1f, t * 60f) * MathF.Min(1f, (1f - k) * 8f);
            return 0.35f * env * trem * (MathF.Sin(phase) + 0.5f * MathF.Sin(phase2));
        });
    }

    private static short[] Warble(float from, float to, float len)
    {
        float phase = 0f;
        return Render(len, t =>
        {
            float k = t / len;
            float f = (from + (to - from) * k) * (1f + 0.06f * MathF.Sin(2f * MathF.PI * 14f * t));
            phase += 2f * MathF.PI * f / SampleRate;
            float env = MathF.Min(1f, t * 150f) * MathF.Min(1f, (1f - k) * 6f);
            return 0.4f * env * (MathF.Sin(phase) + 0.25f * MathF.Sin(3f * phase));
        });
    }
}
