/*
 * Runs the raylib audio backend against a real device and checks how cues start, loop, stop and
 * get replaced. AudioFixture opens one device for the class, and Device() hands it to a test or
 * skips that test when none opened. TickUntil stands in for the frame loop, while Tone makes short
 * cues in memory. Because the device is shared, each test uses cue names of its own. The loop
 * copying test needs no device and calls LoopSlots.Copy directly.
 */
using System.Runtime.InteropServices;
using Kestrelmoor.Desktop.Backend;
using Kestrelmoor.Engine.Hosting;
using Kestrelmoor.Engine.Sound;

namespace Kestrelmoor.Desktop.Tests;

/// <summary>
/// The raylib sound device, opened on ALSA's null device so the tests run silent and on machines
/// without a sound card. One device per process, shared by the audio tests.
/// </summary>
public sealed partial class AudioFixture : IDisposable
{
    /// <summary>
    /// A nonzero overwrite replaces a value the environment already holds.
    /// </summary>
    [LibraryImport("libc", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int setenv(string name, string value, int overwrite);

    /// <summary>
    /// The order matters: the file must exist and the variable must point to it before the device
    /// opens, or ALSA would use the machine's own configuration. Off Linux the constructor leaves
    /// Device null, so the tests that need it are skipped.
    /// </summary>
    public AudioFixture()
    {
        if (!OperatingSystem.IsLinux())
            return;
        // The process id keeps test processes running side by side from sharing, and deleting, one
        // file.
        string conf = Path.Combine(Path.GetTempPath(), $"kestrelmoor-null-{Environment.ProcessId}.asoundrc");
        File.WriteAllText(conf, "pcm.!default { type null }\nctl.!default { type hw card 0 }\n");
        ConfigFile = conf;
        // ALSA reads its configuration path from the C environment, which Environment.SetEnvironmentVariable does not touch.
        setenv("ALSA_CONFIG_PATH", conf, 1);
        Device = RaylibAudio.TryOpen();
    }

    internal RaylibAudio? Device { get; }

    private string? ConfigFile { get; }

    public void Dispose()
    {
        // The device closes before its configuration file goes away.
        Device?.Dispose();
        if (ConfigFile != null)
            File.Delete(ConfigFile);
    }
}

public class AudioTests(AudioFixture audio) : IClassFixture<AudioFixture>
{
    private RaylibAudio Device()
    {
        Assert.SkipWhen(audio.Device == null, "no sound device, not even ALSA's null device");
        return audio.Device!;
    }

    /// <summary>
    /// The sample count is cut to a whole number: 0.05 s at 22050 Hz is 1102.5, so 1102 samples.
    /// </summary>
    private static SoundCue Tone(string name, float seconds, bool loop = false, string category = "fx")
    {
        var samples = new short[(int)(22050 * seconds)];
        for (int i = 0; i < samples.Length; i++)
            samples[i] = (short)(MathF.Sin(i * 0.06f) * 8000);
        return new SoundCue(name, category, samples, 22050, loop);
    }

    /// <summary>Ticks the device like the frame loop does until the condition holds (ALSA's null device plays faster than real time).</summary>
    private static bool TickUntil(RaylibAudio device, Func<bool> condition, float seconds = 3f)
    {
        var until = DateTime.UtcNow.AddSeconds(seconds);
        while (DateTime.UtcNow < until)
        {
            device.Tick();
            if (condition())
                return true;
            Thread.Sleep(5);
        }
        // One last look after the deadline. Callers that pass a condition that is always false use
        // the method just to tick for a fixed time.
        return condition();
    }

    [Fact]
    public void ACuePlayedThroughTheFacadeRunsToItsEnd()
    {
        _ = new HeadlessHost();
        var device = Device();
        Audio.Backend = device;
        try
        {
            Audio.Register(Tone("blip", 0.15f));
            Audio.Play("blip");
            Assert.Equal("blip", Audio.PlayLog[^1]);
            Assert.True(device.FramesOf("blip") > 0);
            Assert.True(TickUntil(device, () => !Audio.IsPlaying("blip")), "the cue never ended");
        }
        finally
        {
            // The backend is static, so leaving it set would send later tests' sounds to this
            // device.
            Audio.Backend = null;
        }
    }

    [Fact]
    public void LoopingCuesStartAgainUntilStopped()
    {
        _ = new HeadlessHost();
        var device = Device();
        device.Play(Tone("hum", 0.05f, loop: true), 0.5f);
        Assert.True(TickUntil(device, () => device.Restarts("hum") >= 2), "the loop was not restarted");
        Assert.True(device.IsPlaying("hum"));
        device.Stop("hum");
        // The count is taken after the stop, then compared after more ticking, so a loop that
        // restarts once stopped would show up.
        int restarts = device.Restarts("hum");
        TickUntil(device, () => false, 0.2f);
        Assert.False(device.IsPlaying("hum"));
        Assert.Equal(restarts, device.Restarts("hum"));
    }

    [Theory]
    [InlineData(7, 3)]
    [InlineData(5, 5)]
    [InlineData(4, 11)]
    public void ALoopStreamGoesFromItsLastSampleStraightToItsFirst(int length, int chunk)
    {
        // Each sample has its own value, so a skipped, repeated or silent sample at the seam
        // changes what is heard.
        var data = Enumerable.Range(1, length).Select(i => (short)(i * 100)).ToArray();
        var heard = new List<short>();
        var buffer = new short[chunk];
        int position = 0, wraps = 0;
        for (int n = 0; n < 6; n++)
        {
            wraps += LoopSlots.Copy(data, ref position, buffer);
            heard.AddRange(buffer);
        }
        var expected = Enumerable.Range(0, heard.Count).Select(i => data[i % length]).ToArray();
        Assert.Equal(expected, heard);
        // A wrap counts when the first sample is read again, not when the last one is used up.
        // Length 5 in chunks of 5 reads 30 samples and gives 29 / 5 = 5 wraps, not 6; length 7 in
        // chunks of 3 reads 18 and gives 17 / 7 = 2.
        Assert.Equal((heard.Count - 1) / length, wraps);
        // The buffer still holds samples from the loop above, so the zeros below show that a null
        // source overwrites it with silence.
        Assert.Equal(0, LoopSlots.Copy(null, ref position, buffer));
        Assert.All(buffer, v => Assert.Equal(0, v));
    }

    [Fact]
    public void ALoopingCuePlaysFromAStreamAndGivesItsSlotBackWhenStopped()
    {
        _ = new HeadlessHost();
        var device = Device();
        device.Play(Tone("bed", 0.05f, loop: true, category: "music"), 1f);
        Assert.True(device.Streams("bed"));
        Assert.True(TickUntil(device, () => device.Restarts("bed") >= 2), "the stream never went round");
        device.Stop("bed");
        Assert.False(device.Streams("bed"));
        // Its stream is free again: as many loops as there are slots can play at once.
        var names = Enumerable.Range(0, LoopSlots.Count).Select(i => $"bed{i}").ToList();
        foreach (var n in names)
            device.Play(Tone(n, 0.05f, loop: true), 1f);
        Assert.All(names, n => Assert.True(device.Streams(n), n));
        // Gives the slots back, since the next test uses the same device.
        device.StopAll();
    }

    [Fact]
    public void StopAllSilencesEveryCueAndUnknownNamesAreNotPlaying()
    {
        _ = new HeadlessHost();
        var device = Device();
        device.Play(Tone("a", 1f), 1f);
        device.Play(Tone("b", 1f, loop: true, category: "music"), 1f);
        device.StopAll();
        TickUntil(device, () => false, 0.1f);
        Assert.False(device.IsPlaying("a") || device.IsPlaying("b"));
        Assert.False(device.IsPlaying("never-played"));
        // Stopping or setting the volume of an unknown name only has to return without throwing.
        device.Stop("never-played");
        device.SetVolume("never-played", 0.5f);
    }

    [Fact]
    public void NewSamplesUnderAnOldNameReplaceTheSound()
    {
        _ = new HeadlessHost();
        var device = Device();
        device.Play(Tone("step", 0.05f), 1f);
        uint shortFrames = device.FramesOf("step");
        device.Play(Tone("step", 0.5f), 1f);
        // The tones are 1102 and 11025 samples long; ten times the first is 11020, and the
        // tolerance of 10 covers the 5 lost to rounding.
        Assert.Equal(shortFrames * 10, device.FramesOf("step"), 10u);
        device.Stop("step");
    }

    [Fact]
    public void AnEmptyCueDoesNotCrash()
    {
        _ = new HeadlessHost();
        var device = Device();
        device.Play(new SoundCue("nothing", "fx", []), 1f);
        Assert.True(TickUntil(device, () => !device.IsPlaying("nothing")));
    }
}
