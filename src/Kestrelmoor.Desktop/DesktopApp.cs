using System.Diagnostics;
using Kestrelmoor.Desktop.Backend;
using Kestrelmoor.Desktop.Rendering;
using Kestrelmoor.Desktop.Stage;
using Kestrelmoor.Engine.Controls;
using Kestrelmoor.Engine.Core;
using Kestrelmoor.Engine.Hosting;
using Kestrelmoor.Engine.Presentation;
using Kestrelmoor.Engine.Services;
using Kestrelmoor.Engine.Sound;
using Kestrelmoor.Game.Flow;
using Kestrelmoor.Game.Online;
using Kestrelmoor.Game.Presentation;
using Kestrelmoor.Rules;
using Kestrelmoor.Game.Shell;
using Kestrelmoor.Game.Shell.Menus;
using Kestrelmoor.Game.Shell.Scenes;
using Kestrelmoor.Game.Tools;
using Kestrelmoor.Solver;
using Raylib_cs;
using Camera = Kestrelmoor.Engine.Presentation.Camera;
using Color = Kestrelmoor.Engine.Presentation.Color;

namespace Kestrelmoor.Desktop;

/// <summary>
/// The desktop build: engine set-up from the options, the window, the start scene and the frame
/// loop (input, one engine frame, drawing, sound). Each step of a frame is a method of its own.
/// </summary>
internal sealed class DesktopApp : IDisposable
{
    /// <summary>Frames drawn before the probe starts measuring (JIT, first uploads).</summary>
    public const int ProbeWarmupFrames = 60;

    private readonly Options options;
    private readonly FrameRenderer renderer = new();
    private readonly RaylibInput input = new();
    private readonly List<double> probeTimes = new();
    // The CPU side of the probed frames: the engine's frame, and the renderer's walk over the scenes.
    private double engineMs;
    private double walkMs;
    private RaylibAudio? audio;
    private int framesRun;
    private Task<string>? localization;
    private string? requestedShot;
    private double lastEngineMs;
    private double firstFrameMs;

    private TerminateSignals? signals;

    private DesktopApp(Options options) => this.options = options;

    public static int Run(Options options)
    {
        // The desktop runs one simulation: its host is current on the main thread for the whole run.
        using var entered = new EngineHost("desktop").Enter();
        using var signals = new TerminateSignals();
        using var app = new DesktopApp(options) { signals = signals };
        return app.Run();
    }

    private int Run()
    {
        if (!Configure(out string? startScene))
            return 1;
        bool probing = options.ProbeFrames != null;
        // The text table, the language and the font lookups need no window: they load while it opens.
        localization = Task.Run(() => AppEntry.InitLocalization(options.Language));
        string? windowProblem = DesktopWindow.Open(Options.DefaultWidth, Options.DefaultHeight, options.Fullscreen, vsync: !probing);
        if (windowProblem != null)
        {
            Console.Error.WriteLine($"Kestrelmoor: {windowProblem}");
            return 2;
        }
        Raylib.SetTargetFPS(probing ? 0 : TargetFps());
        renderer.Load();
        ScreenClip.grabber = new RaylibScreenGrabber();
        audio = RaylibAudio.TryOpen();
        Audio.Backend = audio;
        // In a stage, H asks the stage solver for the next move.
        HintControl.source ??= new SolverHints();
        ApplyStartSettings();

        if (options.ScriptFile != null)
        {
            MenuScript.ScreenshotRequested.Add(path => requestedShot = path);
            try
            {
                MenuScriptDriver.Start(MenuScript.Load(options.ScriptFile));
            }
            catch (MenuScriptException e)
            {
                Console.Error.WriteLine($"Kestrelmoor: {e.Message}");
                return 1;
            }
        }
        Scene scene;
        try
        {
            scene = SceneManager.LoadScene(startScene!);
        }
        catch (ReplayFileException e)
        {
            // A tap aimed at something the stage does not have: found when the replay starts on it.
            Console.Error.WriteLine($"Kestrelmoor: {e.Message}");
            return 1;
        }
        if (options.Scene == null && scene.name != AppEntryScene.Name && scene.name != MesseIdleScene.Name)
            EnsureViewer(scene);
        return Loop();
    }

    /// <summary>Engine state from the options, and the start scene registered; false after printing why not.</summary>
    private bool Configure(out string? startScene)
    {
        startScene = null;
        // The host is new: clock, input, scenes and session start empty.
        Log.EchoToConsole = options.Verbose;
        LaunchOptions.replayFile = options.ReplayFile;
        if (options.ServerUrl != null)
            OnlineConfig.serverOverride = options.ServerUrl.ToString();
        StartMenu.storePage = options.StorePage?.ToString();
        try
        {
            if (options.DataDir != null)
                Platform.persistentDataPath = options.DataDir;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"Kestrelmoor: cannot use the data folder '{options.DataDir}': {e.Message}");
            return false;
        }
        Application.Reset();
        Application.UrlOpener = Application.OpenWithSystem;
        ExhibitionMode.enabled = options.Exhibition;
        if (!GameStartup.Run(options))
            return false;
        SceneManager.Persistent.CreateObject("FullscreenKey").AddComponent<FullscreenKey>();

        MenuScenes.RegisterAll();
        LokaPreview.Register();
        if (!options.StartsOnAStage && options.Scene == null)
        {
            startScene = options.Exhibition ? MesseIdleScene.Name : AppEntryScene.Name;
            return true;
        }
        if (options.Scene != null)
        {
            if (!SceneManager.Exists(options.Scene))
            {
                Console.Error.WriteLine($"Kestrelmoor: no scene named '{options.Scene}'");
                return false;
            }
            startScene = options.Scene;
            return true;
        }
        try
        {
            startScene = StageSource.Prepare(options.Stage);
            return true;
        }
        catch (StageFileException e)
        {
            Console.Error.WriteLine($"Kestrelmoor: {e.Message}");
            return false;
        }
        catch (ReplayFileException e)
        {
            Console.Error.WriteLine($"Kestrelmoor: {e.Message}");
            return false;
        }
    }

    /// <summary>
    /// Text table, language and fonts, then the display and sound settings file, as the start-up scene
    /// applies them. --windowed or --fullscreen then decides the mode for this run only (nothing is saved).
    /// </summary>
    private void ApplyStartSettings()
    {
        RunDisplay.windowWidth = Options.DefaultWidth;
        RunDisplay.windowHeight = Options.DefaultHeight;
        RunDisplay.forcedFullscreen = options.Windowed ? false : options.Fullscreen ? true : null;
        AppEntry.languageOverride = options.Language;
        var loading = localization ?? Task.FromResult(AppEntry.InitLocalization(options.Language));
        AppEntry.ApplyStartSettings(() => loading.GetAwaiter().GetResult());
    }

    private static int TargetFps()
    {
        int hz = Raylib.GetMonitorRefreshRate(Raylib.GetCurrentMonitor());
        return hz is >= 30 and <= 480 ? hz : 60;
    }

    /// <summary>A stage without cameras of its own gets the temporary orbiting viewer.</summary>
    internal static void EnsureViewer(Scene scene)
    {
        if (scene.FindObjectsOfType<Camera>().Count > 0)
            return;
        var go = scene.CreateObject("Viewer");
        go.tag = "MainCamera";
        var cam = go.AddComponent<Camera>();
        cam.fieldOfView = 45f;
        cam.farClipPlane = 500f;
        cam.backgroundColor = new Color(0.55f, 0.75f, 0.95f);
        go.AddComponent<SkyBackdrop>();
        var viewer = go.AddComponent<StageViewer>();
        viewer.Frame(scene);
        viewer.Place();
    }

    private int Loop()
    {
        int? limit = options.Frames ?? (options.ProbeFrames + ProbeWarmupFrames);
        while (limit == null || framesRun < limit)
        {
            if (Raylib.WindowShouldClose())
                return ClosedEarly();
            if (signals?.Received == true)
            {
                Log.Info("Terminate signal received");
                Application.Quit();
                return ClosedEarly();
            }
            bool last = framesRun + 1 == limit;
            long start = Stopwatch.GetTimestamp();
            if (!RunFrame(last))
                return 1;
            if (MenuScriptDriver.Failure != null)
            {
                Console.Error.WriteLine($"Kestrelmoor: {MenuScriptDriver.Failure}");
                return 1;
            }
            if (Application.isQuitRequested)
                return Application.exitCode;
            if (options.ProbeFrames != null && framesRun >= ProbeWarmupFrames)
            {
                probeTimes.Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
                engineMs += lastEngineMs;
                walkMs += renderer.LastWalkMs;
            }
            if (framesRun == 0)
            {
                firstFrameMs = ProcessClock.SinceStartMs();
                // The hosted service starts once the first frame is on screen; requests wait for it.
                GameStartup.StartHostedService();
            }
            framesRun++;
        }
        if (options.ProbeFrames != null)
            ReportProbe();
        return 0;
    }

    private int ClosedEarly()
    {
        if (options.Screenshot == null)
            return 0;
        Console.Error.WriteLine("Kestrelmoor: the window was closed before the screenshot frame; no screenshot written");
        return 1;
    }

    private bool RunFrame(bool last)
    {
        float dt = framesRun == 0 || options.FixedStep ? 1f / 60f : Raylib.GetFrameTime();
        PollInput();
        long engineStart = Stopwatch.GetTimestamp();
        GameLoop.Frame(dt);
        lastEngineMs = Stopwatch.GetElapsedTime(engineStart).TotalMilliseconds;
        audio?.Tick();
        Raylib.BeginDrawing();
        renderer.Render();
        ScreenClip.FrameDrawn.Raise();
        bool ok = !last || options.Screenshot == null || WriteScreenshot(options.Screenshot);
        if (requestedShot != null)
        {
            ok &= WriteScreenshot(requestedShot);
            requestedShot = null;
        }
        Raylib.EndDrawing();
        Input.Current.NextFrame();
        return ok;
    }

    private void PollInput()
    {
        // The probe measures drawing, not waiting for the display.
        DesktopWindow.ApplySettings(allowVSync: options.ProbeFrames == null);
        DesktopWindow.SyncScreen();
        input.Poll(Input.Current);
    }

    private static bool WriteScreenshot(string path)
    {
        try
        {
            FrameCapture.SavePng(path);
            Log.Info($"Screenshot written to {path}");
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"Kestrelmoor: cannot write the screenshot '{path}': {e.Message}");
            return false;
        }
    }

    private void ReportProbe()
    {
        var stats = FrameStats.Of(probeTimes);
        Console.WriteLine($"frame-time probe, {Screen.width}x{Screen.height}, stage {SceneManager.ActiveScene?.name}: {stats}" +
            $" (static batch: {renderer.BatchMeshes} meshes, rebuilt {renderer.BatchRebuilds}x;" +
            string.Create(System.Globalization.CultureInfo.InvariantCulture,
                $" engine frame {engineMs / Math.Max(1, probeTimes.Count):F3} ms, scene walk {walkMs / Math.Max(1, probeTimes.Count):F3} ms)"));
        Console.WriteLine(string.Create(System.Globalization.CultureInfo.InvariantCulture,
            $"first frame {firstFrameMs:F0} ms after process start, peak memory {ProcessClock.PeakMemoryMb():F0} MB"));
        // The bare drawing program of bench/ draws the stage through the same matrices.
        if (Camera.main is { } cam)
        {
            var t = cam.transform;
            var view = ViewMath.View(t.position, t.rotation);
            var projection = ViewMath.Projection(cam, Screen.width / (float)Math.Max(1, Screen.height));
            Console.WriteLine("probe camera: view " + ProcessClock.Floats(view) + " projection " + ProcessClock.Floats(projection));
        }
    }

    public void Dispose()
    {
        // A window that could not open leaves the text table loading; let it finish before shutting down.
        try
        {
            localization?.Wait();
        }
        catch (AggregateException)
        {
            // Reported where the language is used; nothing is left to do at shutdown.
        }
        // One orderly end for every way out (Quit, the window closed, the frame limit): play time,
        // the preferences, then the embedded service.
        Application.Shutdown();
        GameStartup.Shutdown();
        Audio.Backend = null;
        audio?.Dispose();
        audio = null;
        if (DesktopWindow.IsOpen)
        {
            renderer.Dispose();
            DesktopWindow.Close();
        }
    }
}
