using System.Diagnostics;
using System.Numerics;
using Kestrelmoor.Engine.Controls;
using Kestrelmoor.Engine.Core;
using Kestrelmoor.Engine.Hosting;
using Kestrelmoor.Engine.Presentation;
using Kestrelmoor.Engine.Services;

namespace Kestrelmoor.Engine.Tests;

public sealed class TweenTests
{
    private sealed class Owner : Component
    {
    }

    [Theory]
    [InlineData(Ease.Linear)]
    [InlineData(Ease.InQuad)]
    [InlineData(Ease.OutQuad)]
    [InlineData(Ease.InOutQuad)]
    [InlineData(Ease.OutBack)]
    [InlineData(Ease.Spring)]
    public void EveryEaseStartsAtZeroAndEndsAtOne(Ease ease)
    {
        Assert.Equal(0f, Tween.Evaluate(ease, 0f), 4);
        Assert.Equal(1f, Tween.Evaluate(ease, 1f), 4);
        Assert.Equal(1f, Tween.Evaluate(ease, 7f), 4);
    }

    // The same tween lands exactly on its target at any frame rate, and the effects that swing come back.
    [Theory]
    [InlineData(30)]
    [InlineData(60)]
    [InlineData(240)]
    public void TweensEndOnTheirTargetAtEveryFrameRate(int hz)
    {
        using var host = new HeadlessHost(1f / hz);
        var scene = host.NewScene();
        var go = scene.CreateObject("Button");
        var rect = go.AddComponent<UiRect>();
        var img = go.AddComponent<UiImage>();
        var owner = go.AddComponent<Owner>();
        go.transform.localPosition = new Vector3(1, 2, 3);
        owner.StartCoroutine(Tween.MoveOffset(rect, new Vector2(100, -40), 0.8f, Ease.Spring));
        owner.StartCoroutine(Tween.PunchScale(rect, 0.3f, 0.5f));
        owner.StartCoroutine(Tween.Shake(go.transform, new Vector3(0.2f, 0.2f, 0), 0.5f));
        owner.StartCoroutine(Tween.Fade(img, 0.25f, 0.4f));
        bool swung = false;
        for (int i = 0; i < hz; i++)
        {
            host.Step();
            swung |= rect.scale != 1f;
        }
        Assert.True(swung);
        Assert.Equal(new Vector2(100, -40), rect.offset);
        Assert.Equal(1f, rect.scale);
        Assert.Equal(new Vector3(1, 2, 3), go.transform.localPosition);
        Assert.Equal(0.25f, img.color.a, 5);
    }
}

public sealed class ApplicationTests
{
    [Fact]
    public void ShutdownRunsOnceInOrderAndAFailingStepDoesNotStopTheRest()
    {
        using var host = new HeadlessHost();
        Platform.persistentDataPath = Path.Combine(Path.GetTempPath(), "kestrel-app-" + Guid.NewGuid().ToString("N"));
        try
        {
            var order = new List<string>();
            Application.quitting.Add(() => KeyValueStore.SetFloat("totaltime", 12.5f));
            Application.quitting.Add(() => throw new IOException("disk gone"));
            Application.shutdownSteps.Add(() => order.Add("service stopped"));
            Application.Quit();
            Assert.True(Application.isQuitRequested);
            Application.Shutdown();
            Application.Shutdown();
            Assert.Equal(["service stopped"], order);
            KeyValueStore.Reload();
            Assert.Equal(12.5f, KeyValueStore.GetFloat("totaltime"));
        }
        finally
        {
            Directory.Delete(Platform.persistentDataPath, recursive: true);
        }
    }

    [Theory]
    [InlineData("https://kestrelmoor.example/store", true)]
    [InlineData("http://localhost:5080/", true)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("ftp://example.org/x", false)]
    [InlineData("/usr/bin/xterm", false)]
    [InlineData("http://user:secret@example.org/", false)]
    [InlineData("", false)]
    public void OnlyWebAddressesReachTheSystemOpener(string url, bool opened)
    {
        using var host = new HeadlessHost();
        var seen = new List<Uri>();
        Application.UrlOpener = u =>
        {
            seen.Add(u);
            return true;
        };
        Assert.Equal(opened, Application.OpenURL(url));
        Assert.Equal(opened ? 1 : 0, seen.Count);
    }

    [Fact]
    public void RealTimeCountsFromTheProcessStart()
    {
        using var self = Process.GetCurrentProcess();
        double age = (DateTime.Now - self.StartTime).TotalSeconds;
        Assert.InRange(Time.realtimeSinceStartup, Math.Max(0, age - 2), age + 2);
    }

    [Fact]
    public void SceneTimeStartsAgainWithEachLoadedScene()
    {
        using var host = new HeadlessHost(0.1f);
        SceneManager.Register("A", _ => { });
        SceneManager.LoadScene("A");
        host.Step(10);
        Assert.Equal(1f, SceneClock.timeSinceLevelLoad, 3);
        SceneManager.LoadScene("A");
        Assert.Equal(0f, SceneClock.timeSinceLevelLoad, 3);
    }
}

public sealed class PointerAndControlTests
{
    private static (UiButton button, UiHover hover, UiRect rect) Button(Scene scene, string name, Vector2 at, int order)
    {
        var go = scene.CreateObject(name);
        var r = go.AddComponent<UiRect>();
        r.anchor = Vector2.Zero;
        r.offset = at;
        r.size = new Vector2(100, 40);
        r.order = order;
        var b = go.AddComponent<UiButton>();
        var h = go.AddComponent<UiHover>();
        return (b, h, r);
    }

    [Fact]
    public void HoverGoesToTheTopmostPressableButtonOnly()
    {
        using var host = new HeadlessHost();
        var scene = host.NewScene();
        var (below, belowHover, _) = Button(scene, "Below", new Vector2(100, 100), 1);
        var (above, aboveHover, _) = Button(scene, "Above", new Vector2(100, 100), 5);
        var enters = new List<string>();
        belowHover.onPointerEnter.Add(() => enters.Add("below"));
        aboveHover.onPointerEnter.Add(() => enters.Add("above"));
        aboveHover.onPointerExit.Add(() => enters.Add("above out"));
        host.Input.MoveMouse(new Vector2(110, 105));
        host.Step();
        Assert.Equal(["above"], enters);
        // A paused (not pressable) button gives way to the one below it.
        above.interactable = false;
        host.Step();
        Assert.Equal(["above", "below", "above out"], enters);
        below.interactable = false;
        host.Step();
        Assert.False(belowHover.isHovered);
    }

    [Fact]
    public void TheSliderFollowsTheDraggedPointerInsideItsRange()
    {
        using var host = new HeadlessHost();
        var scene = host.NewScene();
        var go = scene.CreateObject("Slider");
        var r = go.AddComponent<UiRect>();
        r.anchor = Vector2.Zero;
        r.pivot = Vector2.Zero;
        r.offset = new Vector2(100, 100);
        r.size = new Vector2(200, 20);
        var s = go.AddComponent<UiSlider>();
        s.maxValue = 100;
        s.wholeNumbers = true;
        var seen = new List<float>();
        s.onValueChanged.Add(seen.Add);
        host.Input.MoveMouse(new Vector2(150, 110));
        host.Input.Press(KeyCode.Mouse0);
        host.Step();
        Assert.Equal(25f, s.value);
        host.Input.MoveMouse(new Vector2(500, 300)); // dragged far past the end, still held
        host.Step();
        Assert.Equal(100f, s.value);
        host.Input.Release(KeyCode.Mouse0);
        host.Step();
        host.Input.MoveMouse(new Vector2(120, 110));
        host.Step();
        Assert.Equal(100f, s.value); // no longer dragging
        s.Step(-2);
        Assert.Equal(90f, s.value);
        Assert.Equal([25f, 100f, 90f], seen);
    }

    [Fact]
    public void TheNextKeyIsARealKeyPressNotAMouseButtonOrARelease()
    {
        using var host = new HeadlessHost();
        host.NewScene();
        var f = host.Input;
        f.Press(KeyCode.Mouse0);
        Assert.Equal(KeyCode.None, KeyEvents.FirstKeyDown());
        f.NextFrame();
        f.Press(KeyCode.Return);
        f.NextFrame();
        f.Release(KeyCode.Return);
        Assert.Equal(KeyCode.None, KeyEvents.FirstKeyDown());
        f.NextFrame();
        f.Press(KeyCode.U);
        f.Press(KeyCode.JoystickButton3);
        Assert.Equal(KeyCode.U, KeyEvents.FirstKeyDown());
    }

    [Fact]
    public void AWorldSpriteIsClickedWhenPressedAndReleasedOverItsCollider()
    {
        using var host = new HeadlessHost();
        var scene = host.NewScene();
        var camGo = scene.CreateObject("Main Camera");
        camGo.tag = "MainCamera";
        camGo.AddComponent<Camera>();
        camGo.transform.position = new Vector3(0, 0, -10);
        var marker = scene.CreateObject("Marker");
        marker.AddComponent<BoxCollider>();
        var click = marker.AddComponent<WorldClickable>();
        int clicks = 0, enters = 0;
        click.onClick.Add(() => clicks++);
        click.onPointerEnter.Add(() => enters++);
        var centre = new Vector2(Screen.width / 2f, Screen.height / 2f);
        host.Input.MoveMouse(centre);
        host.Input.Press(KeyCode.Mouse0);
        host.Step();
        host.Input.Release(KeyCode.Mouse0);
        host.Step();
        Assert.Equal(1, clicks);
        Assert.Equal(1, enters);
        // Locked: neither hover nor click.
        click.interactable = false;
        host.Input.Press(KeyCode.Mouse0);
        host.Step();
        host.Input.Release(KeyCode.Mouse0);
        host.Step();
        Assert.Equal(1, clicks);
        Assert.False(click.isHovered);
        // Pressed elsewhere and released over it is no click either.
        click.interactable = true;
        host.Input.MoveMouse(Vector2.Zero);
        host.Input.Press(KeyCode.Mouse0);
        host.Step();
        host.Input.MoveMouse(centre);
        host.Input.Release(KeyCode.Mouse0);
        host.Step();
        Assert.Equal(1, clicks);
    }
}
