using Kestrelmoor.Engine.Sound;
using Kestrelmoor.Game.Presentation;

namespace Kestrelmoor.Game.Shell;

/// <summary>
/// The cues of the door, the sliding buttons and a stage's start and finish, synthesised once:
/// "door_open", "door_close", "buttons_slide_in", "buttons_slide_out", "buttonpress",
/// "Finish_Particle", "kiss" and "perfect".
/// </summary>
public static class FlowSounds
{
    private const int Rate = CharacterSounds.SampleRate;
    private static readonly SynthCueSet Cues = new(Make);

    /// <summary>Registers every cue with the current simulation's audio; cheap after the first call.</summary>
    public static void RegisterAll() => Cues.RegisterAll();

    private static SoundCue[] Make() =>
    [
        new("door_close", "fx", Mix(CharacterSounds.Thump(90f, 0.28f, 0.7f), CharacterSounds.Sweep(420f, 160f, 0.18f, 0.18f))),
        new("door_open", "fx", Mix(CharacterSounds.Sweep(180f, 520f, 0.3f, 0.22f), CharacterSounds.Thump(140f, 0.08f, 0.25f))),
        new("buttons_slide_in", "fx", CharacterSounds.Sweep(300f, 900f, 0.14f, 0.2f)),
        new("buttons_slide_out", "fx", CharacterSounds.Sweep(900f, 300f, 0.14f, 0.2f)),
        new("buttonpress", "fx", CharacterSounds.Thump(160f, 0.12f, 0.7f)),
        new("Finish_Particle", "fx", Sparkle()),
        new("kiss", "fx", Chime(880f, 0.35f, 0.35f)),
        new("perfect", "fx", Fanfare()),
    ];

    private static short[] Mix(short[] a, short[] b)
    {
        var r = new short[Math.Max(a.Length, b.Length)];
        for (int i = 0; i < r.Length; i++)
        {
            int v = (i < a.Length ? a[i] : 0) + (i < b.Length ? b[i] : 0);
            r[i] = (short)Math.Clamp(v, short.MinValue, short.MaxValue);
        }
        return r;
    }

    // A bell: a clear attack, two partials, an exponential tail that reaches silence before the end.
    private static short[] Chime(float freq, float seconds, float volume) => CharacterSounds.Render(seconds, t =>
    {
        float env = MathF.Min(1f, t * 400f) * MathF.Exp(-t * 7f / seconds) * (1f - t / seconds);
        return volume * env * (MathF.Sin(2f * MathF.PI * freq * t) + 0.35f * MathF.Sin(2f * MathF.PI * freq * 2.01f * t));
    });

    private static short[] Sparkle()
    {
        var rnd = new Random(17);
        float[] notes = [1318.5f, 1568f, 1975.5f, 2637f];
        var parts = notes.Select((f, i) => Delay(Chime(f * (1f + 0.01f * (float)rnd.NextDouble()), 0.3f, 0.18f), 0.06f * i)).ToArray();
        return parts.Aggregate(Mix);
    }

    private static short[] Fanfare()
    {
        // A rising major arpeggio that ends on a held chord.
        float[] notes = [523.25f, 659.25f, 783.99f];
        var parts = notes.Select((f, i) => Delay(Chime(f, 0.9f - 0.1f * i, 0.22f), 0.11f * i)).ToList();
        parts.Add(Delay(Chime(1046.5f, 0.8f, 0.2f), 0.33f));
        return parts.Aggregate(Mix);
    }

    private static short[] Delay(short[] s, float seconds)
    {
        int n = (int)(seconds * Rate);
        var r = new short[s.Length + n];
        Array.Copy(s, 0, r, n, s.Length);
        return r;
    }
}
