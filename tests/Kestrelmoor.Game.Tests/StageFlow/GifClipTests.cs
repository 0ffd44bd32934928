/*
 * Records drawn frames into a clip, exports it as a GIF and decodes the file again to compare it
 * pixel by pixel. MovingSquare supplies the pictures, and the tests raise ScreenClip.FrameDrawn
 * after each host step because the headless host has no window to do it. The export runs on a
 * worker task, so WaitForExport waits for the task and then steps once to let the result arrive.
 * One test skips recording and gives GifEncoder made-up frames that are hard to compress.
 */
using Kestrelmoor.Engine.Services;
using Kestrelmoor.Game.Flow;
using Kestrelmoor.Game.Shell;
using StbImageSharp;

namespace Kestrelmoor.Game.Tests.StageFlow;

/// <summary>Hands out pictures of a square moving over a gradient, as a window would draw them.</summary>
internal sealed class MovingSquare : IScreenGrabber
{
    public const int W = 160, H = 90;
    public int grabbed;

    public ClipFrame? Grab(int maxWidth)
    {
        var rgba = new byte[W * H * 4];
        // The square moves 3 pixels a grab and wraps at 140, so its 20 pixels stay inside the 160
        // wide picture: grab 46 puts it at 138, grab 47 at 1.
        int sx = grabbed * 3 % (W - 20);
        for (int y = 0; y < H; y++)
            for (int x = 0; x < W; x++)
            {
                // Four bytes a pixel, row by row: x 2, y 1 starts at (160 + 2) * 4 = 648.
                int o = (y * W + x) * 4;
                bool square = x >= sx && x < sx + 20 && y >= 30 && y < 50;
                rgba[o] = (byte)(square ? 230 : x * 255 / W);
                rgba[o + 1] = (byte)(square ? 80 : 120);
                rgba[o + 2] = (byte)(square ? 0 : y * 255 / H);
                rgba[o + 3] = 255;
            }
        grabbed++;
        return GifEncoder.Quantize(rgba, W, H, maxWidth);
    }
}

public sealed class GifClipTests
{
    /// <summary>
    /// Cloning the pixels keeps the list independent of any buffer the decoder uses again for the
    /// next frame. ToList runs the lazy query while the stream is still open.
    /// </summary>
    private static List<(byte[] rgba, int w, int h, int delayMs)> Decode(byte[] gif)
    {
        using var ms = new MemoryStream(gif);
        return ImageResult.AnimatedGifFramesFromStream(ms, ColorComponents.RedGreenBlueAlpha)
            .Select(f => ((byte[])f.Data.Clone(), f.Width, f.Height, f.DelayInMs)).ToList();
    }

    /// <summary>
    /// The frames hold palette indices, so the colour loss has already happened before encoding and
    /// the decoded colours must match exactly, without a tolerance. Alpha is not compared.
    /// </summary>
    private static void AssertFramesDecodeTo(IReadOnlyList<ClipFrame> frames, byte[] gif)
    {
        var decoded = Decode(gif);
        Assert.Equal(frames.Count, decoded.Count);
        for (int i = 0; i < frames.Count; i++)
        {
            var (rgba, w, h, _) = decoded[i];
            Assert.Equal((frames[i].width, frames[i].height), (w, h));
            for (int p = 0; p < w * h; p++)
            {
                var (r, g, b) = GifEncoder.ColourOf(frames[i].indices[p]);
                // The message is built only on a mismatch, which keeps the loop from formatting a
                // string for each pixel.
                if (rgba[p * 4] != r || rgba[p * 4 + 1] != g || rgba[p * 4 + 2] != b)
                    Assert.Fail($"frame {i}, pixel {p}: decoded ({rgba[p * 4]}, {rgba[p * 4 + 1]}, {rgba[p * 4 + 2]}), written ({r}, {g}, {b})");
            }
        }
    }

    // The worker runs on its own clock; its result comes back in the next frame.
    private static void WaitForExport(FlowStage s, GifSharer sharer)
    {
        Assert.True(sharer.ExportTask!.Wait(TimeSpan.FromSeconds(60)), "the export did not end");
        s.host.Step();
        Assert.False(sharer.IsExporting);
    }

    [Fact]
    public void ARecordedPlayIsExportedAsALoopingGifThatDecodesToItsFrames()
    {
        using var s = new FlowStage(skipStart: true);
        var grabber = new MovingSquare();
        // Set before Play, because the sharer is expected to be recording as soon as play is
        // reached.
        ScreenClip.grabber = grabber;
        var sharer = s.scene.FindObjectOfType<GifSharer>()!;
        s.Play();
        Assert.True(sharer.IsRecording);
        for (int i = 0; i < 60; i++)
        {
            s.host.Step();
            ScreenClip.FrameDrawn.Raise();
        }
        // About 12 pictures a second of a 60 fps play.
        Assert.InRange(sharer.FrameCount, 11, 13);
        // No frame is drawn between this and the export, so the file must hold these same
        // pictures.
        var frames = sharer.Frames();

        Assert.True(sharer.Export());
        WaitForExport(s, sharer);
        var path = sharer.LastExportPath!;
        Assert.Equal(Path.Combine(s.env.DataDir, "clips"), Path.GetDirectoryName(path));
        var gif = File.ReadAllBytes(path);
        Assert.Equal("GIF89a"u8.ToArray(), gif[..6]);
        // This application extension is what carries the loop count in a GIF, so its presence
        // stands for the looping.
        Assert.Contains("NETSCAPE2.0", System.Text.Encoding.ASCII.GetString(gif));
        AssertFramesDecodeTo(frames, gif);
        Assert.Contains(Log.Lines, l => l == "A GIF image has been created at " + path);
        // The notice says where the clip went, folder and all.
        Assert.Contains(PlayerNotices.TakeAll(), n => n.EndsWith(" " + path, StringComparison.Ordinal));
        // Written atomically: no temporary file is left beside it.
        Assert.DoesNotContain(Directory.GetFiles(Path.GetDirectoryName(path)!), f => !f.EndsWith(".gif", StringComparison.Ordinal));
    }

    [Fact]
    public void TheRingKeepsTheLastSecondsAndAResumeDoesNotStartAgain()
    {
        using var s = new FlowStage(skipStart: true);
        ScreenClip.grabber = new MovingSquare();
        var sharer = s.scene.FindObjectOfType<GifSharer>()!;
        s.Play();
        // At about 12 pictures a second, 180 is some 15 seconds. The first 120 frames give about
        // 24 pictures, well short of full, and the 1200 later ones give about 240, enough to
        // overrun the ring.
        Assert.Equal(180, sharer.Capacity);
        for (int i = 0; i < 120; i++)
        {
            s.host.Step();
            ScreenClip.FrameDrawn.Raise();
        }
        // If resuming began a new recording, the count would drop below this. It may rise, since
        // the steps in between can add a picture.
        int before = sharer.FrameCount;
        s.flow.PauseGamePressed();
        s.flow.ResumePausePressed();
        s.host.Step();
        Assert.True(sharer.FrameCount >= before);
        for (int i = 0; i < 60 * 20; i++)
        {
            s.host.Step();
            ScreenClip.FrameDrawn.Raise();
        }
        Assert.Equal(sharer.Capacity, sharer.FrameCount);
    }

    [Fact]
    public void LongNoisyFramesSurviveTheCodeTableResets()
    {
        var rnd = new Random(5);
        var frames = Enumerable.Range(0, 3).Select(_ =>
        {
            // Of the 24000 indices the first 8000 are overwritten with runs of 97 equal values
            // cycling through 0 to 6, and the other 16000 stay random. The fixed seed makes a
            // failure repeatable.
            var idx = new byte[200 * 120];
            rnd.NextBytes(idx);
            // Runs between the noise let the table grow long codes too.
            for (int i = 0; i < idx.Length / 3; i++)
                idx[i] = (byte)(i / 97 % 7);
            return new ClipFrame(200, 120, idx);
        }).ToList();
        AssertFramesDecodeTo(frames, GifEncoder.Encode(frames, 12f));
        // 12 a second: 8 or 9 hundredths each, adding up so the clip keeps time.
        var delays = Decode(GifEncoder.Encode(frames, 12f)).Select(f => f.delayMs).ToList();
        Assert.All(delays, d => Assert.True(d is 80 or 90, $"delay {d} ms"));
        // Three frames at 12 a second last 25 hundredths. With only 80 and 90 allowed, that means
        // two delays of 80 and one of 90; rounding each frame alone would give 240.
        Assert.Equal(250, delays.Sum());
    }

    [Fact]
    public void AFailedWriteOnlyShowsANotice()
    {
        using var s = new FlowStage(skipStart: true);
        ScreenClip.grabber = new MovingSquare();
        var sharer = s.scene.FindObjectOfType<GifSharer>()!;
        s.Play();
        for (int i = 0; i < 10; i++)
        {
            s.host.Step();
            ScreenClip.FrameDrawn.Raise();
        }
        // A file where the clips folder should be.
        File.WriteAllText(Path.Combine(s.env.DataDir, "clips"), "not a folder");
        // The export still starts and returns true. The failure comes up in the worker and shows
        // only after the wait, as a missing path and a notice.
        Assert.True(sharer.Export());
        WaitForExport(s, sharer);
        Assert.Null(sharer.LastExportPath);
        Assert.Contains(PlayerNotices.TakeAll(), n => n == Kestrelmoor.Game.Flow.Localization.Get("ClipFailed"));
    }
}
