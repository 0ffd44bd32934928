using System.Collections.Concurrent;
using Kestrelmoor.Engine.Core;
using Kestrelmoor.Engine.Services;
using Kestrelmoor.Game.Flow;

namespace Kestrelmoor.Game.Shell;

/// <summary>
/// Keeps the last seconds of a stage's play as small pictures (about 12 a second, a bounded ring) and
/// exports them on request as a looping animated GIF into the data folder's "clips" folder. Recording
/// starts when play starts (a resume does not restart it) and ends with the finish or the stage. The file
/// is encoded and written on a worker thread, atomically; a notice names it, or says that it failed.
/// </summary>
public sealed class GifSharer : Component
{
    public const string folderName = "clips";

    public float framesPerSecond = 12f;
    public float seconds = 15f;
    public int maxWidth = 320;

    /// <summary>The stage flow whose end this clip follows; found in the scene when not set.</summary>
    public GameStateHandlerV02? flow;

    private ClipFrame?[] ring = [];
    private int ringStart;
    private int ringCount;
    private bool recording;
    private bool wantFrame;
    private float nextFrameAt;
    private bool subscribed;
    private readonly ConcurrentQueue<Action> fromWorker = new();

    public bool IsRecording => recording;

    public bool IsExporting { get; private set; }

    public int FrameCount => ringCount;

    public int Capacity => ring.Length;

    /// <summary>The running or last export's worker; its result reaches the scene in the next frame.</summary>
    public Task? ExportTask { get; private set; }

    /// <summary>The last clip written; null before the first.</summary>
    public string? LastExportPath { get; private set; }

    protected override void Awake() => ring = new ClipFrame?[Math.Max(1, (int)MathF.Ceiling(framesPerSecond * seconds))];

    protected override void OnEnable()
    {
        if (subscribed)
            return;
        subscribed = true;
        GameStateHandlerV02.OnGamestateChanged.Add(OnStateChanged);
        ScreenClip.FrameDrawn.Add(OnFrameDrawn);
    }

    protected override void OnDisable() => Unsubscribe();

    protected override void OnDestroy()
    {
        Unsubscribe();
        StopRecording();
        // Let go of the pictures with the stage.
        Array.Clear(ring);
        ringCount = 0;
    }

    private void Unsubscribe()
    {
        if (!subscribed)
            return;
        subscribed = false;
        GameStateHandlerV02.OnGamestateChanged.Remove(OnStateChanged);
        ScreenClip.FrameDrawn.Remove(OnFrameDrawn);
    }

    private void OnStateChanged(GameStates state)
    {
        Log.Info("NEW STATE RECIEVED" + state);
        if (state == GameStates.GamePlay)
            StartRecording();
    }

    /// <summary>Starts when idle: a resume after a pause keeps the clip recorded so far.</summary>
    public void StartRecording()
    {
        if (recording)
            return;
        if (ring.Length != Math.Max(1, (int)MathF.Ceiling(framesPerSecond * seconds)))
            ring = new ClipFrame?[Math.Max(1, (int)MathF.Ceiling(framesPerSecond * seconds))];
        recording = true;
        nextFrameAt = Time.unscaledTime;
    }

    public void StopRecording()
    {
        recording = false;
        wantFrame = false;
    }

    protected override void LateUpdate()
    {
        while (fromWorker.TryDequeue(out var a))
            a();
        flow ??= scene.FindObjectOfType<GameStateHandlerV02>();
        // The clip ends on the end panel with its hearts.
        if (recording && flow != null && flow.FinishSequenceDone)
            StopRecording();
        if (recording && Time.unscaledTime >= nextFrameAt)
        {
            wantFrame = true;
            nextFrameAt = MathF.Max(nextFrameAt + 1f / framesPerSecond, Time.unscaledTime - 1f / framesPerSecond);
        }
    }

    private void OnFrameDrawn()
    {
        if (!wantFrame || !recording)
            return;
        wantFrame = false;
        var frame = ScreenClip.grabber?.Grab(maxWidth);
        if (frame != null)
            Add(frame);
    }

    /// <summary>Adds a picture; the oldest goes when the ring is full.</summary>
    public void Add(ClipFrame frame)
    {
        if (ringCount > 0 && (frame.width != Oldest()!.width || frame.height != Oldest()!.height))
        {
            // The window changed size: a clip has one size, so it starts again.
            Array.Clear(ring);
            ringStart = 0;
            ringCount = 0;
        }
        int at = (ringStart + ringCount) % ring.Length;
        ring[at] = frame;
        if (ringCount < ring.Length)
            ringCount++;
        else
            ringStart = (ringStart + 1) % ring.Length;
    }

    private ClipFrame? Oldest() => ringCount == 0 ? null : ring[ringStart];

    /// <summary>The recorded pictures, oldest first.</summary>
    public List<ClipFrame> Frames()
    {
        var list = new List<ClipFrame>(ringCount);
        for (int i = 0; i < ringCount; i++)
            list.Add(ring[(ringStart + i) % ring.Length]!);
        return list;
    }

    /// <summary>Writes the clip in the background; false when there is nothing to write or a write runs.</summary>
    public bool Export()
    {
        if (IsExporting)
            return false;
        var frames = Frames();
        if (frames.Count == 0)
        {
            PlayerNotices.Post(Localization.Get("ClipFailed"));
            return false;
        }
        string stage = flow?.SceneName ?? scene.name;
        string safe = new(stage.Select(c => char.IsAsciiLetterOrDigit(c) || c is '_' or '-' ? c : '_').ToArray());
        string dir = Platform.DataFile(folderName);
        string path = Path.Combine(dir, $"{safe}-{DateTime.Now:yyyyMMdd-HHmmss}.gif");
        for (int n = 2; File.Exists(path); n++)
            path = Path.Combine(dir, $"{safe}-{DateTime.Now:yyyyMMdd-HHmmss}-{n}.gif");
        IsExporting = true;
        float fps = framesPerSecond;
        ExportTask = Task.Run(() =>
        {
            try
            {
                var bytes = GifEncoder.Encode(frames, fps, p => fromWorker.Enqueue(() => Log.Info(string.Format(System.Globalization.CultureInfo.InvariantCulture, "Export progress: {0:P0}", p))));
                Directory.CreateDirectory(dir);
                AtomicFile.WriteAllBytes(path, bytes);
                fromWorker.Enqueue(() => Exported(path));
            }
            catch (Exception e)
            {
                // Whatever went wrong on the worker, the player only gets a notice.
                fromWorker.Enqueue(() => Failed(path, e.GetType().Name + ": " + e.Message));
            }
        });
        return true;
    }

    private void Exported(string path)
    {
        IsExporting = false;
        LastExportPath = path;
        Log.Info("A GIF image has been created at " + path);
        // The whole path: the player must be able to find the file.
        PlayerNotices.Post(Localization.Get("ClipSaved") + " " + path);
    }

    private void Failed(string path, string why)
    {
        IsExporting = false;
        Log.Error($"The clip {path} could not be written: {why}");
        PlayerNotices.Post(Localization.Get("ClipFailed"));
    }
}
