using System.Runtime.InteropServices;
using Kestrelmoor.Engine.Services;
using Kestrelmoor.Engine.Sound;
using Raylib_cs;

namespace Kestrelmoor.Desktop.Backend;

/// <summary>
/// The audio facade's device: each cue's samples become a raylib sound on first play. Looping cues
/// play from a stream that the device's own thread fills, wrapping from the last sample straight to
/// the first, so a loop never waits for a frame and has no gap or click at its seam (a cue that finds
/// every stream taken is restarted when it runs out instead). The facade's category and global
/// volumes are re-applied each frame so a volume slider moves sounds that are already playing.
/// </summary>
internal sealed class RaylibAudio : IAudioBackend, IDisposable
{
    private sealed class Voice
    {
        public required SoundCue cue;
        public Sound sound;

        /// <summary>The loop stream slot, or -1 for a plain sound.</summary>
        public int slot = -1;
        public AudioStream stream;
        public bool soundLoaded;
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
        if (cue.loop && cue.samples.Length > 0 && (v.slot >= 0 || TakeStream(v)))
        {
            Raylib.StopAudioStream(v.stream);
            LoopSlots.Rewind(v.slot);
            Raylib.SetAudioStreamVolume(v.stream, Math.Clamp(volume, 0f, 1f));
            Raylib.PlayAudioStream(v.stream);
            return;
        }
        EnsureSound(v);
        Raylib.SetSoundVolume(v.sound, Math.Clamp(volume, 0f, 1f));
        Raylib.PlaySound(v.sound);
    }

    /// <summary>A loop stream for the voice while it plays; false when every stream is busy.</summary>
    private static bool TakeStream(Voice v)
    {
        int slot = LoopSlots.Take(v.cue.samples, Math.Max(1, v.cue.sampleRate));
        if (slot < 0)
            return false;
        v.stream = LoopSlots.Stream(slot);
        v.slot = slot;
        return true;
    }

    /// <summary>
    /// Stops the voice's stream and gives it back to the pool. Streams are never unloaded while the
    /// device runs: its thread may be reading one at the moment it is stopped.
    /// </summary>
    private static void ReleaseStream(Voice v)
    {
        if (v.slot < 0)
            return;
        Raylib.StopAudioStream(v.stream);
        v.restarts += LoopSlots.Wraps(v.slot);
        LoopSlots.Release(v.slot);
        v.slot = -1;
    }

    private static void EnsureSound(Voice v)
    {
        if (!v.soundLoaded)
        {
            v.sound = Load(v.cue);
            v.soundLoaded = true;
        }
    }

    public void Stop(string name)
    {
        if (voices.TryGetValue(name, out var v))
            Silence(v);
    }

    public void StopAll()
    {
        foreach (var v in voices.Values)
            Silence(v);
    }

    private static void Silence(Voice v)
    {
        v.wanted = false;
        ReleaseStream(v);
        if (v.soundLoaded)
            Raylib.StopSound(v.sound);
    }

    public bool IsPlaying(string name) => voices.TryGetValue(name, out var v) && (v.slot >= 0 ? v.wanted : (v.soundLoaded && Raylib.IsSoundPlaying(v.sound)) || (v.cue.loop && v.wanted));

    public void SetVolume(string name, float volume)
    {
        if (!voices.TryGetValue(name, out var v))
            return;
        v.gain = Math.Clamp(volume, 0f, 1f);
        Apply(v, v.gain * Mix(v.cue));
    }

    private static void Apply(Voice v, float volume)
    {
        if (v.slot >= 0)
            Raylib.SetAudioStreamVolume(v.stream, volume);
        else if (v.soundLoaded)
            Raylib.SetSoundVolume(v.sound, volume);
    }

    /// <summary>How often a looping cue went round again (wrapped to its start, or was restarted after running out); for tests.</summary>
    internal int Restarts(string name) => voices.TryGetValue(name, out var v) ? v.restarts + (v.slot >= 0 ? LoopSlots.Wraps(v.slot) : 0) : 0;

    /// <summary>Whether a looping cue plays from a seamless stream; for tests.</summary>
    internal bool Streams(string name) => voices.TryGetValue(name, out var v) && v.slot >= 0;

    /// <summary>Length in device frames of the sound loaded for a cue; for tests.</summary>
    internal uint FramesOf(string name) => voices.TryGetValue(name, out var v) ? v.slot >= 0 ? (uint)v.cue.samples.Length : v.soundLoaded ? v.sound.FrameCount : 0 : 0;

    /// <summary>Once a frame: restarts finished loops and follows volume changes.</summary>
    public void Tick()
    {
        foreach (var v in voices.Values)
        {
            if (!v.wanted)
                continue;
            if (v.slot >= 0)
            {
                Raylib.SetAudioStreamVolume(v.stream, v.gain * Mix(v.cue));
                continue;
            }
            EnsureSound(v);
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
            Unload(v);
            voices.Remove(cue.name);
        }
        v = new Voice { cue = cue };
        voices[cue.name] = v;
        return v;
    }

    private static void Unload(Voice v)
    {
        ReleaseStream(v);
        if (v.soundLoaded)
        {
            Raylib.StopSound(v.sound);
            Raylib.UnloadSound(v.sound);
            v.soundLoaded = false;
        }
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
            Unload(v);
        voices.Clear();
        LoopSlots.UnloadAll();
        Raylib.CloseAudioDevice();
    }
}

/// <summary>
/// The looping streams, filled by the sound device's own thread. raylib's stream callback carries no
/// context, so each slot has a callback of its own; a slot holds its stream, the samples of the cue it
/// plays and its read position, which wraps from the last sample to the first. A slot's stream is made
/// on first use and kept (and reused for the next loop of its sample rate) until the device closes.
/// </summary>
internal static unsafe class LoopSlots
{
    public const int Count = 12;
    private static readonly short[]?[] Samples = new short[Count][];
    private static readonly int[] Position = new int[Count];
    private static readonly int[] WrapCount = new int[Count];
    private static readonly AudioStream[] Streams = new AudioStream[Count];
    private static readonly int[] Rates = new int[Count];
    private static readonly bool[] Busy = new bool[Count];

    /// <summary>A free slot for these samples (made when none of this rate is free), or -1 when all are busy.</summary>
    public static int Take(short[] samples, int rate)
    {
        int slot = -1;
        for (int i = 0; i < Count && slot < 0; i++)
            if (!Busy[i] && Rates[i] == rate)
                slot = i;
        for (int i = 0; i < Count && slot < 0; i++)
            if (Rates[i] == 0)
            {
                Streams[i] = Raylib.LoadAudioStream((uint)rate, 16, 1);
                Raylib.SetAudioStreamCallback(Streams[i], Callback(i));
                Rates[i] = rate;
                slot = i;
            }
        if (slot < 0)
            return -1;
        Busy[slot] = true;
        Volatile.Write(ref Samples[slot], samples);
        Volatile.Write(ref Position[slot], 0);
        Volatile.Write(ref WrapCount[slot], 0);
        return slot;
    }

    public static AudioStream Stream(int slot) => Streams[slot];

    public static void Release(int slot) => Busy[slot] = false;

    /// <summary>Back to the first sample; only while the slot's stream is stopped.</summary>
    public static void Rewind(int slot) => Volatile.Write(ref Position[slot], 0);

    public static int Wraps(int slot) => Volatile.Read(ref WrapCount[slot]);

    /// <summary>Stops and unloads every stream, for closing the device.</summary>
    public static void UnloadAll()
    {
        for (int i = 0; i < Count; i++)
            if (Rates[i] != 0)
                Raylib.StopAudioStream(Streams[i]);
        // Let the device's thread finish a read it may be in the middle of.
        Thread.Sleep(30);
        for (int i = 0; i < Count; i++)
            if (Rates[i] != 0)
            {
                Raylib.UnloadAudioStream(Streams[i]);
                Rates[i] = 0;
                Busy[i] = false;
                Volatile.Write(ref Samples[i], null);
            }
    }

    private static delegate* unmanaged[Cdecl]<void*, uint, void> Callback(int slot) => slot switch
    {
        0 => &Fill0,
        1 => &Fill1,
        2 => &Fill2,
        3 => &Fill3,
        4 => &Fill4,
        5 => &Fill5,
        6 => &Fill6,
        7 => &Fill7,
        8 => &Fill8,
        9 => &Fill9,
        10 => &Fill10,
        _ => &Fill11,
    };

    [UnmanagedCallersOnly(CallConvs = [typeof(System.Runtime.CompilerServices.CallConvCdecl)])]
    private static void Fill0(void* buffer, uint frames) => Fill(0, (short*)buffer, frames);

    [UnmanagedCallersOnly(CallConvs = [typeof(System.Runtime.CompilerServices.CallConvCdecl)])]
    private static void Fill1(void* buffer, uint frames) => Fill(1, (short*)buffer, frames);

    [UnmanagedCallersOnly(CallConvs = [typeof(System.Runtime.CompilerServices.CallConvCdecl)])]
    private static void Fill2(void* buffer, uint frames) => Fill(2, (short*)buffer, frames);

    [UnmanagedCallersOnly(CallConvs = [typeof(System.Runtime.CompilerServices.CallConvCdecl)])]
    private static void Fill3(void* buffer, uint frames) => Fill(3, (short*)buffer, frames);

    [UnmanagedCallersOnly(CallConvs = [typeof(System.Runtime.CompilerServices.CallConvCdecl)])]
    private static void Fill4(void* buffer, uint frames) => Fill(4, (short*)buffer, frames);

    [UnmanagedCallersOnly(CallConvs = [typeof(System.Runtime.CompilerServices.CallConvCdecl)])]
    private static void Fill5(void* buffer, uint frames) => Fill(5, (short*)buffer, frames);

    [UnmanagedCallersOnly(CallConvs = [typeof(System.Runtime.CompilerServices.CallConvCdecl)])]
    private static void Fill6(void* buffer, uint frames) => Fill(6, (short*)buffer, frames);

    [UnmanagedCallersOnly(CallConvs = [typeof(System.Runtime.CompilerServices.CallConvCdecl)])]
    private static void Fill7(void* buffer, uint frames) => Fill(7, (short*)buffer, frames);

    [UnmanagedCallersOnly(CallConvs = [typeof(System.Runtime.CompilerServices.CallConvCdecl)])]
    private static void Fill8(void* buffer, uint frames) => Fill(8, (short*)buffer, frames);

    [UnmanagedCallersOnly(CallConvs = [typeof(System.Runtime.CompilerServices.CallConvCdecl)])]
    private static void Fill9(void* buffer, uint frames) => Fill(9, (short*)buffer, frames);

    [UnmanagedCallersOnly(CallConvs = [typeof(System.Runtime.CompilerServices.CallConvCdecl)])]
    private static void Fill10(void* buffer, uint frames) => Fill(10, (short*)buffer, frames);

    [UnmanagedCallersOnly(CallConvs = [typeof(System.Runtime.CompilerServices.CallConvCdecl)])]
    private static void Fill11(void* buffer, uint frames) => Fill(11, (short*)buffer, frames);

    private static void Fill(int slot, short* buffer, uint frames)
    {
        int p = Volatile.Read(ref Position[slot]);
        int wraps = Copy(Volatile.Read(ref Samples[slot]), ref p, new Span<short>(buffer, (int)frames));
        Volatile.Write(ref Position[slot], p);
        if (wraps > 0)
            Interlocked.Add(ref WrapCount[slot], wraps);
    }

    /// <summary>
    /// Fills <paramref name="output"/> from <paramref name="data"/> at <paramref name="position"/>, going
    /// from its last sample straight to its first as often as needed; silence without data. Returns how
    /// often it went round.
    /// </summary>
    internal static int Copy(short[]? data, ref int position, Span<short> output)
    {
        if (data == null || data.Length == 0)
        {
            output.Clear();
            return 0;
        }
        int wraps = 0, written = 0;
        if (position > data.Length)
            position = 0;
        while (written < output.Length)
        {
            if (position == data.Length)
            {
                position = 0;
                wraps++;
            }
            int n = Math.Min(output.Length - written, data.Length - position);
            data.AsSpan(position, n).CopyTo(output[written..]);
            written += n;
            position += n;
        }
        return wraps;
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
