/*
 * Runs the camera tour in a bare headless scene and checks which keys start it, which texts it
 * shows and where it leaves the camera. The constructor builds the scene for each test: input, a
 * camera at Home, the named stops and then the tour component, followed by one frame so that they
 * have started. Tests press keys with Tap, follow the tour with RunTour, which fills the shared
 * text list, and compare that list after Collapse has removed repeats.
 */
using System.Numerics;
using Kestrelmoor.Engine.Controls;
using Kestrelmoor.Engine.Core;
using Kestrelmoor.Engine.Hosting;
using Kestrelmoor.Engine.Mathx;
using Kestrelmoor.Engine.Presentation;
using Kestrelmoor.Engine.Services;
using Kestrelmoor.Game.Flow;
using Kestrelmoor.Game.Presentation;

namespace Kestrelmoor.Game.Tests.Cutscenes;

/// <summary>The camera tour: its key, its stops and texts, and what it leaves behind.</summary>
public sealed class CameraTourTests
{
    private readonly HeadlessHost host = new();
    private readonly Scene scene;
    private readonly Transform cam;
    private readonly List<string> texts = new();
    /// <summary>
    /// Lies away from all three stops, so a camera left at a stop cannot pass for one that came
    /// back.
    /// </summary>
    private static readonly Vector3 Home = new(1, 20, -30);

    public CameraTourTests()
    {
        scene = host.NewScene("Tour");
        InputInstance.Ensure();
        var camObject = scene.CreateObject("Main Camera");
        camObject.tag = "MainCamera";
        camObject.AddComponent<Camera>();
        cam = camObject.transform;
        cam.position = Home;
        cam.rotation = Vec.Euler(new Vector3(45, 30, 0));
        // The tour knows its stops by object name, so these names must match the ones it looks
        // for.
        Stop("CamTuvo", new Vector3(0, 5, -5));
        Stop("CamButton", new Vector3(6, 5, -5));
        Stop("CamOverview", new Vector3(3, 12, -12));
        scene.CreateObject("Tour").AddComponent<CS>();
        host.Step();
    }

    private void Stop(string name, Vector3 at)
    {
        var go = scene.CreateObject(name);
        go.transform.position = at;
        go.transform.rotation = Vec.Euler(new Vector3(40, 0, 0));
    }

    private void Tap(KeyCode key)
    {
        // Press and release get a frame each, so the tour sees the key go down and come up. Two
        // frames have passed when this returns.
        host.Input.Press(key);
        host.Step();
        host.Input.Release(key);
        host.Step();
    }

    private CS Tour => scene.FindObjectOfType<CS>()!;

    /// <summary>Steps until the tour ends, noting each text it shows.</summary>
    private void RunTour()
    {
        Assert.True(host.RunUntil(() =>
        {
            // The condition doubles as the recorder. It notes the text before testing for the end,
            // so the text left when the tour stops is caught too.
            if (texts.Count == 0 || texts[^1] != StaticGameVar.cutsceneText)
                texts.Add(StaticGameVar.cutsceneText);
            return !Tour.startCutscene;
        }, 60 * 120), "the tour never ended");
    }

    [Fact]
    public void SpaceSwitchesAndStartsNoTourTheTourKeyDoesAndTheCameraComesBackHome()
    {
        Tap(KeyCode.Space);
        Assert.False(Tour.startCutscene);
        Tap(KeyCode.T);
        Assert.True(Tour.startCutscene);
        RunTour();
        // The empty entries between the texts show that each one is cleared before the next
        // appears.
        Assert.Equal(["", "This is Tuvo", "", "And here's the red Button", "", "Tapp on TOP of it in order to reach it.", ""], Collapse(texts));
        Assert.True(Vec.Same(Home, cam.position), $"the camera was left at {cam.position}");
        Assert.Contains("Finished", Log.Lines);
    }

    /// <summary>The texts in order without repeats of the same one in a row, starting from the empty text.</summary>
    private static List<string> Collapse(List<string> seen)
    {
        // Starting with the empty text gives the same result whether or not a blank was seen
        // first: both "", A, "" and A, "" become "", A, "".
        var list = new List<string> { "" };
        foreach (var t in seen)
            if (t != list[^1])
                list.Add(t);
        return list;
    }

    [Fact]
    public void TheTourKeyDuringTheTourNeitherRestartsItNorMovesTheWayHome()
    {
        Tap(KeyCode.T);
        // The tour must have got past its start and away from Home, or a restart would look the
        // same as carrying on.
        Assert.True(host.RunUntil(() => Tour.actionCounter >= 2, 60 * 30));
        int reached = Tour.actionCounter;
        var midway = cam.position;
        Assert.False(Vec.Same(Home, midway));
        Tap(KeyCode.T);
        // The tap itself runs two frames in which the tour may move on, so the counter may grow
        // but not fall.
        Assert.True(Tour.actionCounter >= reached, "the tour started over");
        // If the second press stored the pose again, this would hold the midway position and the
        // camera would return there.
        Assert.True(Vec.Same(Home, Tour.initCamPos), "the pose to go back to changed");
        RunTour();
        Assert.True(Vec.Same(Home, cam.position));
    }

    [Fact]
    public void AMissingStopIsSkippedAndTheTourStillShowsEveryText()
    {
        scene.Destroy(scene.Find("CamButton"));
        host.Step();
        Tap(KeyCode.T);
        RunTour();
        // The list equals that of the full tour: losing a stop costs only the camera move, and the
        // log names the stop.
        Assert.Equal(["", "This is Tuvo", "", "And here's the red Button", "", "Tapp on TOP of it in order to reach it.", ""], Collapse(texts));
        Assert.Contains(Log.Lines, l => l.Contains("CamButton", StringComparison.Ordinal));
        Assert.True(Vec.Same(Home, cam.position));
    }

    [Fact]
    public void ATourKeyBoundToTheSwitchKeyStartsNothing()
    {
        // Puts the tour on the key that also switches characters; in that clash the tour has to
        // stay off.
        InputManager.Find()!.SetButtonForKey(CS.JumpButton, KeyCode.Space);
        Tap(KeyCode.Space);
        Assert.False(Tour.startCutscene);
    }
}
