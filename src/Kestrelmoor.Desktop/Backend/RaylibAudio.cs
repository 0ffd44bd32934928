using System.Runtime.InteropServices;
using Kestrelmoor.Engine.Services;
using Kestrelmoor.Engine.Sound;
using Raylib_cs;

namespace Kestrelmoor.Desktop.Backend;

/// <summary>
/// The audio facade's device: each cue's samples become a raylib sound on first play. Looping cues
/// are restarted when they run out; the facade's category and global volumes are re-applied each
/// frame so a volume slider moves sounds that are already playing.
/// </summary>
internal sealed class RaylibAudio : IAudioBackend, IDisposable
{
    private sealed class Voice
    {
        public required SoundCue cue;
        public Sound sound;
        /// <summary>The caller's own factor on top of the facade's volumes (from <see cref="SetVolume"/>).</summary>
        public float gain = 1f;
        public bool wanted;
        public int restarts;
    }

    private readonly Dictionary<string, Voice> voices = new(StringComparer.Ordinal);

    private RaylibAudio()
    {
    }

    /// <summary>Opens the sound device; null when there is none (the game then runs silent).</summary>
    public static RaylibAudio? TryOpen()
    {
        AlsaQuiet.Install();
        // raylib's own warning would repeat the line logged below.
        if (!Log.EchoToConsole)
            Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        Raylib.InitAudioDevice();
        Raylib.SetTraceLogLevel(Log.EchoToConsole ? TraceLogLevel.Info : TraceLogLevel.Warning);
        if (!Raylib.IsAudioDeviceReady())
        {
            Log.Warn("No sound device could be opened; the game runs silent.");
            return null;
        }
        return new RaylibAudio();
    }

    public void Play(SoundCue cue, float volume)
    {
        var v = VoiceFor(cue);
        float mix = Mix(cue);
        v.gain = mix > 0f ? Math.Clamp(volume / mix, 0f, 1f) : 1f;
        v.wanted = true;
        Raylib.SetSoundVolume(v.sound, Math.Clamp(volume, 0f, 1f));
        Raylib.PlaySound(v.sound);
    }

    public void Stop(string name)
    {
        if (voices.TryGetValue(name, out var v))
        {
            v.wanted = false;
            Raylib.StopSound(v.sound);
        }
    }

    public void StopAll()
    {
        foreach (var v in voices.Values)
        {
            v.wanted = false;
            Raylib.StopSound(v.sound);
        }
    }

    public bool IsPlaying(string name) => voices.TryGetValue(name, out var v) && (Raylib.IsSoundPlaying(v.sound) || (v.cue.loop && v.wanted));

    public void SetVolume(string name, float volume)
    {
        if (!voices.TryGetValue(name, out var v))
            return;
        v.gain = Math.Clamp(volume, 0f, 1f);
        Raylib.SetSoundVolume(v.sound, v.gain * Mix(v.cue));
    }

    /// <summary>How often a looping cue was started again after running out; for tests.</summary>
    internal int Restarts(string name) => voices.TryGetValue(name, out var v) ? v.restarts : 0;

    /// <summary>Length in device frames of the sound loaded for a cue; for tests.</summary>
    internal uint FramesOf(string name) => voices.TryGetValue(name, out var v) ? v.sound.FrameCount : 0;

    /// <summary>Once a frame: restarts finished loops and follows volume changes.</summary>
    public void Tick()
    {
        foreach (var v in voices.Values)
        {
            if (!v.wanted)
                continue;
            bool playing = Raylib.IsSoundPlaying(v.sound);
            if (playing || v.cue.loop)
                Raylib.SetSoundVolume(v.sound, v.gain * Mix(v.cue));
            if (!playing)
            {
                if (v.cue.loop)
                {
                    Raylib.PlaySound(v.sound);
                    v.restarts++;
                }
                else
                    v.wanted = false;
            }
        }
    }

    private static float Mix(SoundCue cue) => Audio.globalVolume * Audio.listenerVolume * Audio.GetCategoryVolume(cue.category);

    private Voice VoiceFor(SoundCue cue)
    {
        if (voices.TryGetValue(cue.name, out var v))
        {
            if (ReferenceEquals(v.cue, cue))
                return v;
            // The game registered new samples under the same name.
            Raylib.UnloadSound(v.sound);
            voices.Remove(cue.name);
        }
        v = new Voice { cue = cue, sound = Load(cue) };
        voices[cue.name] = v;
        return v;
    }

    private static unsafe Sound Load(SoundCue cue)
    {
        short[] samples = cue.samples.Length > 0 ? cue.samples : [0];
        fixed (short* p = samples)
        {
            var wave = new Wave
            {
                SampleCount = (uint)samples.Length,
                SampleRate = (uint)Math.Max(1, cue.sampleRate),
                SampleSize = 16,
                Channels = 1,
                Data = p,
            };
            // raylib copies the samples into the sound's own buffer.
            return Raylib.LoadSoundFromWave(wave);
        }
    }

    public void Dispose()
    {
        foreach (var v in voices.Values)
        {
            Raylib.StopSound(v.sound);
            Raylib.UnloadSound(v.sound);
        }
        voices.Clear();
        Raylib.CloseAudioDevice();
    }
}

/// <summary>
/// ALSA prints a page of configuration errors to standard error when a machine has no sound card;
/// the game reports the missing device in one line of its own instead.
/// </summary>
internal static unsafe partial class AlsaQuiet
{
    private static bool installed;

    [LibraryImport("libasound.so.2")]
    private static partial int snd_lib_error_set_handler(delegate* unmanaged<IntPtr, int, IntPtr, int, IntPtr, void> handler);

    [UnmanagedCallersOnly]
    private static void Ignore(IntPtr file, int line, IntPtr function, int err, IntPtr fmt)
    {
    }

    public static void Install()
    {
        if (installed || !OperatingSystem.IsLinux() || Log.EchoToConsole)
            return;
        installed = true;
        try
        {
            _ = snd_lib_error_set_handler(&Ignore);
        }
        catch (DllNotFoundException)
        {
        }
        catch (EntryPointNotFoundException)
        {
        }
    }
}
