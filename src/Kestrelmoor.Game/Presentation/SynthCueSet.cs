using Kestrelmoor.Engine.Sound;

namespace Kestrelmoor.Game.Presentation;

/// <summary>
/// A set of synthesised cues: made once per process on first use (the samples never change) and
/// registered with the audio of each simulation that asks.
/// </summary>
public sealed class SynthCueSet(Func<SoundCue[]> make)
{
    private readonly Lazy<SoundCue[]> cues = new(make, LazyThreadSafetyMode.ExecutionAndPublication);

    /// <summary>Registers every cue with the current simulation's audio; cheap after the first call.</summary>
    public void RegisterAll()
    {
        foreach (var c in cues.Value)
            Audio.Register(c);
    }
}
