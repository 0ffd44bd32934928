using Kestrelmoor.Engine.Hosting;
using Kestrelmoor.Engine.Sound;
using Kestrelmoor.Game.Presentation;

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
    internal sealed class Slot
    {
        public string? current;
    }

    private static string? current
    {
        get => EngineHost.Current.Feature<Slot>().current;
        set => EngineHost.Current.Feature<Slot>().current = value;
    }

    private static readonly Dictionary<string, MusicSynth.Style> Styles = new(StringComparer.Ordinal)
    {
        [MenuTheme] = new(55, 92f, [0, 5, 3, 4], MusicSynth.Timbre.Warm, 3, false),
        ["Theme_Hills"] = new(57, 100f, [0, 3, 4, 0], MusicSynth.Timbre.Warm, 11, false),
        ["Theme_Book"] = new(62, 112f, [0, 5, 1, 4], MusicSynth.Timbre.Pluck, 23, false),
        ["Theme_Space"] = new(50, 72f, [0, 5, 3, 6], MusicSynth.Timbre.Pad, 31, true),
        ["Theme_Bonus"] = new(60, 120f, [0, 4, 5, 3], MusicSynth.Timbre.Bright, 41, false),
    };

    /// <summary>The music cue a sector's menus play (its catalogue theme when we have one).</summary>
    public static string ThemeFor(string? catalogueTheme) =>
        catalogueTheme != null && Styles.ContainsKey(catalogueTheme) ? catalogueTheme : "Theme_Bonus";

    /// <summary>Chains a factory onto the audio facade so a music cue is synthesised when first played.</summary>
    public static void InstallFactory()
    {
        var previous = Audio.CueFactory;
        Audio.CueFactory = name => Styles.TryGetValue(name, out var style) ? Made.GetOrAdd(name, n => new Lazy<SoundCue>(() => MusicSynth.Sequence(n, style))).Value : previous?.Invoke(name);
        MusicSynth.InstallFactory();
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

    /// <summary>Forgets the music playing (after all sound was stopped, as a stage starts); the next <see cref="Play"/> starts its cue.</summary>
    public static void Forget() => current = null;
}
