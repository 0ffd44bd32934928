using Kestrelmoor.Engine.Sound;

namespace Kestrelmoor.Game.Presentation;

/// <summary>
/// The cues of the step history and the stage objects, synthesised at start: "Undo" (a quick falling
/// chirp run backwards, rising), "No_Undo" (a low double buzz), "CollectExplode" (a bright sparkle),
/// "SwitchOn" (a click and a rising tone) and "Appear" (a soft shimmer).
/// </summary>
public static class UndoSounds
{
    public const int SampleRate = CharacterSounds.SampleRate;

    public static readonly string[] Names = ["Undo", "No_Undo", "CollectExplode", "SwitchOn", "Appear"];

    private static readonly SynthCueSet Cues = new(Make);

    /// <summary>Registers every cue with the current simulation's audio; cheap after the first call.</summary>
    public static void RegisterAll() => Cues.RegisterAll();

    private static SoundCue[] Make() =>
    [
        new("Undo", "fx", Sweep(420f, 980f, 0.18f, 0.4f)),
        new("No_Undo", "fx", Buzz()),
        new("CollectExplode", "fx", Sparkle()),
        new("SwitchOn", "fx", SwitchTone()),
        new("Appear", "fx", Shimmer()),
    ];

    private static short[] Render(float seconds, Func<float, float> wave) => CharacterSounds.Render(seconds, wave);

    // Attack of 5 ms and a linear release to zero, so no cue clicks at either end.
    private static float Env(float t, float len) => MathF.Min(1f, t * 200f) * MathF.Max(0f, 1f - t / len);

    private static short[] Sweep(float from, float to, float len, float volume)
    {
        float phase = 0f;
        return Render(len, t =>
        {
            float f = from + (to - from) * (t / len);
            phase += 2f * MathF.PI * f / SampleRate;
            return volume * Env(t, len) * (MathF.Sin(phase) + 0.25f * MathF.Sin(3f * phase));
        });
    }

    private static short[] Buzz()
    {
        const float len = 0.28f;
        return Render(len, t =>
        {
            // Two short pulses of a low square-ish tone.
            float gate = t < 0.11f || t > 0.15f ? 1f : 0f;
            float s = MathF.Sin(2f * MathF.PI * 150f * t);
            float square = MathF.Tanh(4f * s);
            return 0.3f * gate * Env(t, len) * square;
        });
    }

    private static short[] Sparkle()
    {
        const float len = 0.45f;
        return Render(len, t =>
        {
            float env = Env(t, len) * MathF.Exp(-t * 6f);
            float a = MathF.Sin(2f * MathF.PI * 1318.5f * t);
            float b = t > 0.06f ? MathF.Sin(2f * MathF.PI * 1975.5f * t) : 0f;
            float c = t > 0.12f ? MathF.Sin(2f * MathF.PI * 2637f * t) : 0f;
            return 0.35f * env * (a + 0.8f * b + 0.6f * c);
        });
    }

    private static short[] SwitchTone()
    {
        const float len = 0.5f;
        float phase = 0f;
        return Render(len, t =>
        {
            float click = t < 0.02f ? MathF.Sin(2f * MathF.PI * 2200f * t) * (1f - t / 0.02f) : 0f;
            float f = 330f + 330f * MathF.Min(1f, t / 0.3f);
            phase += 2f * MathF.PI * f / SampleRate;
            return 0.35f * (click + Env(t, len) * MathF.Sin(phase) * MathF.Min(1f, t * 20f));
        });
    }

    private static short[] Shimmer()
    {
        const float len = 0.35f;
        return Render(len, t =>
        {
            float trem = 0.6f + 0.4f * MathF.Sin(2f * MathF.PI * 24f * t);
            return 0.22f * Env(t, len) * trem * (MathF.Sin(2f * MathF.PI * 880f * t) + 0.5f * MathF.Sin(2f * MathF.PI * 1320f * t));
        });
    }
}
