using System.Numerics;

namespace Kestrelmoor.Engine.Sound;

/// <summary>A sound the game made: mono 16-bit samples and the category whose volume applies ("music", "fx").</summary>
public sealed class SoundCue(string name, string category, short[] samples, int sampleRate = 22050, bool loop = false)
{
    public string name { get; } = name;
    public string category { get; } = category;
    public short[] samples { get; } = samples;
    public int sampleRate { get; } = sampleRate;
    public bool loop { get; } = loop;
    public float duration => samples.Length / (float)sampleRate;
}

/// <summary>What a sound device does for the audio facade.</summary>
public interface IAudioBackend
{
    void Play(SoundCue cue, float volume);
    void Stop(string name);
    void StopAll();
    bool IsPlaying(string name);
    void SetVolume(string name, float volume);
}

/// <summary>
/// The audio facade: play a cue by name (optionally at a position), stop one or all, ask whether one
/// plays, category and global volume. Without a device it stays silent and only tracks what would play.
/// </summary>
public static class Audio
{
    private static readonly Dictionary<string, SoundCue> Cues = new();
    private static readonly Dictionary<string, float> CategoryVolumes = new() { ["music"] = 1f, ["fx"] = 1f };
    private static readonly Dictionary<string, double> SilentUntil = new();

    public static IAudioBackend? Backend { get; set; }

    /// <summary>The global volume (0..1), on top of the category volumes.</summary>
    public static float globalVolume { get; set; } = 1f;

    /// <summary>The listener's volume (0..1); the sound switch and the settings set it together with the global volume.</summary>
    public static float listenerVolume { get; set; } = 1f;

    /// <summary>Names played, newest last; tests read it.</summary>
    public static readonly List<string> PlayLog = new();

    public static Func<string, SoundCue?>? CueFactory { get; set; }

    public static void Register(SoundCue cue) => Cues[cue.name] = cue;

    public static bool HasCue(string name) => Cues.ContainsKey(name) || (CueFactory?.Invoke(name) is { } c && Add(c));

    private static bool Add(SoundCue c)
    {
        Cues[c.name] = c;
        return true;
    }

    public static float GetCategoryVolume(string category) => CategoryVolumes.TryGetValue(category, out var v) ? v : 1f;

    public static void SetCategoryVolume(string category, float volume) => CategoryVolumes[category] = Math.Clamp(volume, 0f, 1f);

    public static void Play(string name) => Play(name, null);

    /// <summary>Plays a cue; the position only matters to backends that pan (none yet).</summary>
    public static void Play(string name, Vector3? position)
    {
        _ = position;
        PlayLog.Add(name);
        if (PlayLog.Count > 256)
            PlayLog.RemoveRange(0, 128);
        if (!Cues.TryGetValue(name, out var cue))
        {
            cue = CueFactory?.Invoke(name);
            if (cue == null)
                return;
            Cues[name] = cue;
        }
        float vol = globalVolume * listenerVolume * GetCategoryVolume(cue.category);
        if (Backend != null)
            Backend.Play(cue, vol);
        else
            SilentUntil[name] = Core.Time.realtimeSinceStartup + cue.duration;
    }

    public static void Stop(string name)
    {
        SilentUntil.Remove(name);
        Backend?.Stop(name);
    }

    public static void StopAll()
    {
        SilentUntil.Clear();
        Backend?.StopAll();
    }

    public static bool IsPlaying(string name) =>
        Backend?.IsPlaying(name) ?? (SilentUntil.TryGetValue(name, out var until) && until > Core.Time.realtimeSinceStartup);

    public static void Reset()
    {
        Cues.Clear();
        PlayLog.Clear();
        SilentUntil.Clear();
        CategoryVolumes["music"] = 1f;
        CategoryVolumes["fx"] = 1f;
        globalVolume = 1f;
        listenerVolume = 1f;
    }
}
