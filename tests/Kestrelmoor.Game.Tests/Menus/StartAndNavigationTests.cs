/*
 * Follows the player from the title to the start menu and checks window settings, button
 * navigation and the rating prompt. Tests with a menu fixture open scenes by name and record scene
 * loads from a chosen moment on, so recording begins after the scene under test is open. The
 * navigation tests build a bare row of buttons instead, and the rating tests replace the clock, so
 * an hour passes by assigning a number. Where something must survive the run, the key-value store
 * is reloaded before it is read, which proves that it was written.
 */
using System.Numerics;
using Kestrelmoor.Game.Shell.Scenes;
using Kestrelmoor.Engine.Controls;
using Kestrelmoor.Engine.Core;
using Kestrelmoor.Engine.Hosting;
using Kestrelmoor.Engine.Presentation;
using Kestrelmoor.Engine.Services;
using Kestrelmoor.Engine.Sound;
using Kestrelmoor.Game.Flow;
using Kestrelmoor.Game.Shell;
using Kestrelmoor.Game.Shell.Menus;

namespace Kestrelmoor.Game.Tests.Menus;

public sealed class StartUpTests
{
    /// <summary>
    /// The same 6.7 s are 201 frames at 30 Hz and 1608 at 240 Hz, so a fade that moved by a fixed
    /// amount per frame would miss zero at one of these rates.
    /// </summary>
    [Theory]
    [InlineData(30)]
    [InlineData(60)]
    [InlineData(240)]
    public void TheTitleFadesToNothingAtEveryFrameRateAndTheStartMenuFollows(int hz)
    {
        using var f = new MenuFixture();
        f.Host.FrameTime = 1f / hz;
        SceneManager.LoadScene("AppEntry");
        var loads = f.CountLoads();
        var entry = f.Find<AppEntry>("AppEntry")!;
        // At this point the fade has ended; the start menu gets one more second to load.
        f.Host.RunSeconds(6.7f);
        Assert.True(entry.wasInit);
        Assert.Equal(0f, entry.fadeValue, 5);
        Assert.All(entry.titleFade, t => Assert.Equal(0f, t.color.a, 5));
        f.Host.RunSeconds(1f);
        Assert.Equal(["StartScreen"], loads);
    }

    [Fact]
    public void ARecordAnnouncedTwiceStartsTheTitleOnce()
    {
        using var f = new MenuFixture();
        SceneManager.LoadScene("AppEntry");
        f.Host.Step();
        var entry = f.Find<AppEntry>("AppEntry")!;
        Assert.True(entry.wasInit);
        // Loading the record again repeats the announcement that started the title; the log must
        // still hold one start line.
        SaveLoadManager.Load();
        f.Host.Step();
        Assert.Single(Log.Lines, l => l.Contains("START SEQUENCE", StringComparison.Ordinal));
        // The play time of the run is stored by the one orderly shutdown.
        Application.Shutdown();
        KeyValueStore.Reload();
        Assert.True(KeyValueStore.HasKey(MobileRatingTimeDependent.Key));
    }

    [Fact]
    public void ASecondChoiceWhileLoadingDoesNothingAndQuitIsOneOrderlyEnd()
    {
        using var f = new MenuFixture();
        f.Open("StartScreen");
        var menu = f.Find<StartMenu>("StartMenu")!;
        var loads = f.CountLoads();
        // The second click and the key arrive before the first load has come through, so they must
        // be ignored rather than queued.
        f.Click("Settings");
        f.Click("Credits");
        f.Key(KeyCode.Return);
        f.Host.RunSeconds(1.5f);
        Assert.Equal(["Settings"], loads);

        f.Open("StartScreen");
        // The handler only sets a value. Finding it after the reload shows that shutdown ran the
        // handlers first and wrote the store afterwards.
        Application.quitting.Add(() => KeyValueStore.SetString("bye", "yes"));
        f.Click("Quit");
        Assert.True(Application.isQuitRequested);
        Application.Shutdown();
        KeyValueStore.Reload();
        Assert.Equal("yes", KeyValueStore.GetString("bye"));
        _ = menu;
    }

    [Fact]
    public void TheStartMenuKeepsAWindowTheRunForcedOrThePlayerResized()
    {
        using var f = new MenuFixture();
        Screen.resolutions = [new Resolution(1280, 720, 60), new Resolution(1920, 1080, 60)];
        // The file asks for full screen while the run forces a window, so the first check shows
        // that the forced mode wins over the saved one.
        SaveLoadManager.WriteGameSettings(new GameSettings { fullscreen = true, resolutionIndex = 1 });
        RunDisplay.forcedFullscreen = false;
        AppEntry.ApplyStartSettings();
        Assert.False(Screen.fullScreen);
        Screen.SetResolution(1000, 650, false); // the player drags the window smaller
        f.Open("StartScreen");
        Assert.False(Screen.fullScreen);
        Assert.Equal((1000, 650), (Screen.width, Screen.height));
        // A display change saved in the settings menu does reach the window at the next menu.
        SaveLoadManager.WriteGameSettings(new GameSettings { fullscreen = false, resolutionIndex = 1 });
        // Null means that the run forces nothing, so the saved mode counts again; index 1 is the
        // 1920 x 1080 entry.
        RunDisplay.forcedFullscreen = null;
        f.Open("StartScreen");
        Assert.Equal((1920, 1080), (Screen.width, Screen.height));
    }

    [Fact]
    public void FullScreenKeysFlipTheModeAndKeepItInTheSettingsFile()
    {
        using var f = new MenuFixture();
        // The key handler lives in the persistent scene so that opening a menu does not remove it.
        SceneManager.Persistent.CreateObject("FullscreenKey").AddComponent<FullscreenKey>();
        f.Open("StartScreen");
        bool before = Screen.fullScreen;
        f.Key(KeyCode.F11);
        Assert.Equal(!before, Screen.fullScreen);
        Assert.Equal(!before, SaveLoadManager.ReadGameSettings().fullscreen);
        var loads = f.CountLoads();
        // Alt stays down for the whole tap of Return, so both its press and its release are seen
        // as part of the combination.
        f.Input.Press(KeyCode.LeftAlt);
        f.Key(KeyCode.Return);
        f.Input.Release(KeyCode.LeftAlt);
        f.Host.RunSeconds(1.5f);
        Assert.Equal(before, Screen.fullScreen);
        Assert.Equal(before, SaveLoadManager.ReadGameSettings().fullscreen);
        Assert.Empty(loads); // Alt+Enter did not also press the selected button
    }
}

public sealed class NavigationTests
{
    /// <summary>
    /// Builds n linked buttons with the first one active. All buttons must exist before LinkRow
    /// connects them as neighbours. The caller disposes the host.
    /// </summary>
    private static (HeadlessHost host, UiController c, List<UiControllerNavigation> row) Row(int n)
    {
        var host = new HeadlessHost();
        Audio.Reset();
        var scene = host.NewScene();
        var row = new List<UiControllerNavigation>();
        for (int i = 0; i < n; i++)
        {
            var go = scene.CreateObject("B" + i);
            go.AddComponent<UiRect>();
            go.AddComponent<UiButton>();
            go.AddComponent<HoverScale>();
            row.Add(go.AddComponent<UiControllerNavigation>());
        }
        UiControllerNavigation.LinkRow(row);
        var c = scene.CreateObject("Nav").AddComponent<UiController>();
        c.activeButton = row[0];
        return (host, c, row);
    }

    [Fact]
    public void HoldingRightStepsOncePerIntervalAndStopsAtTheLastButton()
    {
        var (host, c, row) = Row(6);
        using var _ = host;
        host.Input.GamepadLeftStick = new Vector2(1f, 0.8f); // diagonal: the horizontal wins
        host.RunSeconds(0.7f);
        int index = row.IndexOf(c.activeButton!);
        // The exact count depends on where frames fall against the repeat interval, so two values
        // are allowed. Two more seconds would run past the end, and the selection must stay on
        // index 5 instead of wrapping.
        Assert.InRange(index, 3, 4);
        host.RunSeconds(2f);
        Assert.Same(row[5], c.activeButton);
        Assert.True(row[5].hasHover!.isScaledUp);
        Assert.False(row[4].hasHover!.isScaledUp);
    }

    [Fact]
    public void SubmitPressesOnlyAPressableButtonAndNothingWhileLocked()
    {
        var (host, c, row) = Row(2);
        using var _ = host;
        int presses = 0;
        row[0].uiItem!.onClick.Add(() => presses++);
        host.Step();
        host.Input.Press(KeyCode.Return);
        host.Step();
        host.Input.Release(KeyCode.Return);
        host.Step();
        Assert.Equal(1, presses);
        row[0].uiItem!.interactable = false;
        host.Input.Press(KeyCode.JoystickButton0);
        host.Step();
        host.Input.Release(KeyCode.JoystickButton0);
        host.Step();
        Assert.Equal(1, presses);
        row[0].uiItem!.interactable = true;
        // The button is pressable again, so the lock alone can be what stops this press.
        c.locked = true;
        host.Input.Press(KeyCode.Return);
        host.Step();
        Assert.Equal(1, presses);
    }
}

public sealed class RatingTests
{
    [Fact]
    public void MinutesCountFromTheLastPromptAcrossRuns()
    {
        using var env = new TestEnv();
        double now = 0;
        // The lambda reads the variable now, in seconds, so assigning to it moves the component's
        // clock. 30 * 60 is stored as 30 minutes.
        var first = new GameObjectHost().Rating(() => now);
        now = 30 * 60;
        first.OnQuit();
        Assert.Equal(30f, KeyValueStore.GetFloat(MobileRatingTimeDependent.Key), 3);

        // Second run: 31 minutes in, the world selection asks (61 in all) and the count starts again.
        now = 0;
        var second = new GameObjectHost().Rating(() => now);
        int asked = 0;
        MobileRatingTimeDependent.ShowPrompt = () => asked++;
        try
        {
            now = 31 * 60;
            second.OnSceneLoaded(new Scene("WorldMap_02"));
            Assert.Equal(1, asked);
            Assert.Equal(0f, KeyValueStore.GetFloat(MobileRatingTimeDependent.Key));
            now = 70 * 60;
            second.OnSceneLoaded(new Scene("WorldMap_02"));
            Assert.Equal(1, asked); // 39 minutes since the prompt
            second.OnSceneLoaded(new Scene("StartScreen"));
            // 92 - 31 = 61 minutes since the last prompt, so it asks again. The start screen just
            // before did not ask; the world map is the place for it.
            now = 92 * 60;
            second.OnSceneLoaded(new Scene("WorldMap_02"));
            Assert.Equal(2, asked);
            now = 100 * 60;
            // Stores what has passed since the second prompt: 100 - 92 = 8 minutes.
            second.OnQuit();
            Assert.Equal(8f, KeyValueStore.GetFloat(MobileRatingTimeDependent.Key), 3);
        }
        finally
        {
            // The prompt hook is static and would keep counting into this test's variable if it
            // stayed set.
            MobileRatingTimeDependent.ShowPrompt = null;
        }
    }

    /// <summary>
    /// Creates the rating component in a scene that is not stepped; the tests call its quit and
    /// scene handlers themselves. countFrom is set by hand to match the replaced clock.
    /// </summary>
    private sealed class GameObjectHost
    {
        public MobileRatingTimeDependent Rating(Func<double> clock)
        {
            var scene = new Scene("Rating");
            var r = scene.CreateObject("Rating").AddComponent<MobileRatingTimeDependent>();
            r.clock = clock;
            r.countFrom = clock();
            return r;
        }
    }

    [Fact]
    public void TheDesktopNoticeDoesNotBlockAndNotNowClosesIt()
    {
        using var f = new MenuFixture();
        // The notice needs a store page, so it is set before anything asks for a rating.
        StartMenu.storePage = "https://kestrelmoor.example/store";
        f.Open("StartScreen");
        MobileRating.DoRating();
        Assert.NotNull(RatingNotice.Current);
        var menu = f.Find<StartMenu>("StartMenu")!;
        Assert.True(menu.isActive);
        // The notice belongs to the persistent scene, not to the menu's, so its button is searched
        // for there.
        var button = SceneManager.Persistent.FindObjectsOfType<UiButton>().Single(b => b.name == "NotNow");
        button.Press();
        f.Host.Step();
        Assert.Null(RatingNotice.Current);
    }

    [Theory]
    [InlineData(null)]
    [InlineData("http://kestrelmoor.example/store")]   // not https: as good as none
    [InlineData("https://kestrelmoor.example/store")]
    public void TheStoreAndRateButtonsComeWithAConfiguredStorePageAndRateAsksForARating(string? page)
    {
        using var f = new MenuFixture();
        var opened = new List<Uri>();
        // Records the address instead of opening a browser, and returns true to report success.
        Application.UrlOpener = u =>
        {
            opened.Add(u);
            return true;
        };
        // The page must be set before the scene opens, because it decides which buttons the menu
        // is built with.
        StartMenu.storePage = page;
        f.Open("StartScreen");
        bool offered = page != null && page.StartsWith("https:", StringComparison.Ordinal);
        Assert.Equal(offered, f.Find<UiButton>("Store") != null);
        Assert.Equal(offered, f.Find<UiButton>("Rate") != null);
        if (!offered)
        {
            // Without a usable page even a direct request shows no notice.
            MobileRating.DoRating();
            Assert.Null(RatingNotice.Current);
            return;
        }
        int before = MobileRating.requests;
        f.Click("Rate");
        Assert.Equal(before + 1, MobileRating.requests);
        Assert.NotNull(RatingNotice.Current);
        // Two buttons are called Rate: the menu's, clicked above, brings up the notice, and the
        // notice's own, pressed here, opens the page. With the Store click that makes two openings
        // of the same address.
        SceneManager.Persistent.FindObjectsOfType<UiButton>().Single(b => b.name == "Rate").Press();
        f.Click("Store");
        Assert.Equal([new Uri(page!), new Uri(page!)], opened);
    }
}
