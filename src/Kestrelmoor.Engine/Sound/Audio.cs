using Kestrelmoor.Engine.Context;
using System.Numerics;
using Kestrelmoor.Engine.Core;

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
/// One host's sound: play a cue by name (optionally at a position), stop one or all, ask whether one
/// plays, category and global volume. Without a device it stays silent and only tracks what would play.
/// </summary>
public sealed class AudioMixer
{
    private readonly Dictionary<string, SoundCue> cues = new();
    private readonly Dictionary<string, float> categoryVolumes = new() { ["music"] = 1f, ["fx"] = 1f };
    private readonly Dictionary<string, double> silentUntil = new();

    internal AudioMixer()
    {
    }

    public IAudioBackend? Backend { get; set; }

    /// <summary>The global volume (0..1), on top of the category volumes.</summary>
    public float globalVolume { get; set; } = 1f;

    /// <summary>The listener's volume (0..1); the sound switch and the settings set it together with the global volume.</summary>
    public float listenerVolume { get; set; } = 1f;

    /// <summary>Names played, newest last; tests read it.</summary>
    public List<string> PlayLog { get; } = new();

    public Func<string, SoundCue?>? CueFactory { get; set; }

    /// <summary>Names the factory can make without making them (a cue made on a worker thread exists before it is ready).</summary>
    public Func<string, bool>? CueExists { get; set; }

    private readonly Dictionary<string, float> gains = new();

    public void Register(SoundCue cue) => cues[cue.name] = cue;

    public bool HasCue(string name) => cues.ContainsKey(name) || (CueExists?.Invoke(name) ?? false) || (CueFactory?.Invoke(name) is { } c && Add(c));

    /// <summary>A playing cue's own volume factor (0..1) on top of its category and the global volume, until it is played again.</summary>
    public void SetVolume(string name, float volume)
    {
        gains[name] = Math.Clamp(volume, 0f, 1f);
        Backend?.SetVolume(name, gains[name]);
    }

    /// <summary>The factor last set with <see cref="SetVolume"/> (1 when none was, or the cue was played since).</summary>
    public float GetVolume(string name) => gains.TryGetValue(name, out var v) ? v : 1f;

    private bool Add(SoundCue c)
    {
        cues[c.name] = c;
        return true;
    }

    public float GetCategoryVolume(string category) => categoryVolumes.TryGetValue(category, out var v) ? v : 1f;

    public void SetCategoryVolume(string category, float volume) => categoryVolumes[category] = Math.Clamp(volume, 0f, 1f);

    /// <summary>Plays a cue; the position only matters to backends that pan (none yet).</summary>
    public void Play(string name, Vector3? position)
    {
        _ = position;
        PlayLog.Add(name);
        if (PlayLog.Count > 256)
            PlayLog.RemoveRange(0, 128);
        if (!cues.TryGetValue(name, out var cue))
        {
            cue = CueFactory?.Invoke(name);
            if (cue == null)
                return;
            cues[name] = cue;
        }
        gains.Remove(name);
        float vol = globalVolume * listenerVolume * GetCategoryVolume(cue.category);
        if (Backend != null)
            Backend.Play(cue, vol);
        else
            silentUntil[name] = Time.realtimeSinceStartup + cue.duration;
    }

    public void Stop(string name)
    {
        silentUntil.Remove(name);
        Backend?.Stop(name);
    }

    public void StopAll()
    {
        silentUntil.Clear();
        Backend?.StopAll();
    }

    public bool IsPlaying(string name) =>
        Backend?.IsPlaying(name) ?? (silentUntil.TryGetValue(name, out var until) && until > Time.realtimeSinceStartup);

    public void Reset()
    {
        cues.Clear();
        gains.Clear();
        PlayLog.Clear();
        silentUntil.Clear();
        categoryVolumes["music"] = 1f;
        categoryVolumes["fx"] = 1f;
        globalVolume = 1f;
        listenerVolume = 1f;
    }
}

/// <summary>The audio facade: the current host's sound.</summary>
public static class Audio
{
    private static AudioMixer M => HostContext.Current.Service<AudioMixer>();

    public static IAudioBackend? Backend
    {
        get => M.Backend;
        set => M.Backend = value;
    }

    /// <summary>The global volume (0..1), on top of the category volumes.</summary>
    public static float globalVolume
    {
        get => M.globalVolume;
        set => M.globalVolume = value;
    }

    /// <summary>The listener's volume (0..1); the sound switch and the settings set it together with the global volume.</summary>
    public static float listenerVolume
    {
        get => M.listenerVolume;
        set => M.listenerVolume = value;
    }

    /// <summary>Names played, newest last; tests read it.</summary>
    public static List<string> PlayLog => M.PlayLog;

    public static Func<string, bool>? CueExists
    {
        get => M.CueExists;
        set => M.CueExists = value;
    }

    public static void SetVolume(string name, float volume) => M.SetVolume(name, volume);

    public static float GetVolume(string name) => M.GetVolume(name);

    public static Func<string, SoundCue?>? CueFactory
    {
        get => M.CueFactory;
        set => M.CueFactory = value;
    }

    public static void Register(SoundCue cue) => M.Register(cue);

    public static bool HasCue(string name) => M.HasCue(name);

    public static float GetCategoryVolume(string category) => M.GetCategoryVolume(category);

    public static void SetCategoryVolume(string category, float volume) => M.SetCategoryVolume(category, volume);

    public static void Play(string name) => M.Play(name, null);

    /// <summary>Plays a cue; the position only matters to backends that pan (none yet).</summary>
    public static void Play(string name, Vector3? position) => M.Play(name, position);

    public static void Stop(string name) => M.Stop(name);

    public static void StopAll() => M.StopAll();

    public static bool IsPlaying(string name) => M.IsPlaying(name);

    public static void Reset() => M.Reset();
}
