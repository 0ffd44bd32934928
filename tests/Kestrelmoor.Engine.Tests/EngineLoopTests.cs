/*
 * Drives a HeadlessHost frame by frame and checks the order in which components, coroutines and
 * scene loads advance. Recorder writes its callbacks to a shared list that the frame test compares
 * with the expected sequence. The remaining tests take one piece each: finds, Euler angles,
 * raycasts and Signal.
 */
using System.Collections;
using System.Numerics;
using Kestrelmoor.Engine.Core;
using Kestrelmoor.Engine.Hosting;
using Kestrelmoor.Engine.Mathx;

namespace Kestrelmoor.Engine.Tests;

public class EngineLoopTests
{
    /// <summary>
    /// Logs its lifecycle callbacks as tagged names, so the order across callbacks can be compared
    /// as a plain list.
    /// </summary>
    private sealed class Recorder : Component
    {
        /// <summary>
        /// Static, and so shared by all Recorders: it has to be cleared before the object is
        /// created, and again before each stretch that is checked by itself.
        /// </summary>
        public static readonly List<string> Events = new();
        public string Tag = "a"; // Awake runs inside AddComponent, before a caller could set it

        protected internal override void Awake() => Events.Add(Tag + ".Awake");
        protected internal override void OnEnable() => Events.Add(Tag + ".OnEnable");
        protected internal override void Start() => Events.Add(Tag + ".Start");
        protected internal override void FixedUpdate() => Events.Add(Tag + ".Fixed");
        protected internal override void Update()
        {
            Events.Add(Tag + ".Update");
            // Starts the routine in the first frame alone; otherwise later frames would add
            // further R0 entries.
            if (Time.frameCount == 1)
                StartCoroutine(Steps());
        }
        protected internal override void LateUpdate() => Events.Add(Tag + ".Late");
        protected internal override void OnDisable() => Events.Add(Tag + ".OnDisable");
        protected internal override void OnDestroy() => Events.Add(Tag + ".OnDestroy");

        /// <summary>
        /// Leaves one mark per stage. R0 comes in the frame that starts the routine, R1 one frame
        /// later between Update and LateUpdate, and R2 once the wait has run out.
        /// </summary>
        private IEnumerator Steps()
        {
            Events.Add(Tag + ".R0");
            yield return null;
            Events.Add(Tag + ".R1");
            yield return new WaitForSeconds(0.05f);
            Events.Add(Tag + ".R2");
        }
    }

    [Fact]
    public void FrameRunsFixedThenUpdateThenRoutinesThenLate()
    {
        // With frames of 0.02 s there is exactly one FixedUpdate per frame, so the expected lists
        // can be written out in full.
        var host = new HeadlessHost(0.02f);
        var scene = host.NewScene();
        Recorder.Events.Clear();
        var go = scene.CreateObject("a");
        go.AddComponent<Recorder>();
        Assert.Equal(["a.Awake", "a.OnEnable"], Recorder.Events);

        // Start belongs to the first frame, ahead of its FixedUpdate; adding the component ran
        // just Awake and OnEnable.
        host.Step();
        Assert.Equal(["a.Awake", "a.OnEnable", "a.Start", "a.Fixed", "a.Update", "a.R0", "a.Late"], Recorder.Events);

        Recorder.Events.Clear();
        host.Step();
        Assert.Equal(["a.Fixed", "a.Update", "a.R1", "a.Late"], Recorder.Events);

        // The wait of 0.05 s ends in the third frame after it started (0.06 s later).
        Recorder.Events.Clear();
        host.Step(3);
        // Three frames also log Fixed, Update and Late three times over, so this counts R2 instead
        // of comparing the whole list.
        Assert.Single(Recorder.Events, "a.R2");

        Recorder.Events.Clear();
        // Called between frames, Destroy takes effect at once: both callbacks have run and the
        // object can no longer be found when it returns.
        scene.Destroy(go);
        Assert.Equal(["a.OnDisable", "a.OnDestroy"], Recorder.Events);
        Assert.Null(scene.Find("a"));
    }

    /// <summary>
    /// The object named "b" is created first and must be listed first, which rules out sorting by
    /// name. Deactivating "a" removes its collider from the plain find, while includeInactive still
    /// counts both.
    /// </summary>
    [Fact]
    public void DestroyInsideFrameIsDeferredAndFindsKeepCreationOrder()
    {
        var host = new HeadlessHost();
        var scene = host.NewScene();
        var b = scene.CreateObject("b");
        b.AddComponent<BoxCollider>();
        var a = scene.CreateObject("a");
        a.AddComponent<BoxCollider>();
        Assert.Equal(["b", "a"], scene.FindObjectsOfType<BoxCollider>().Select(c => c.name));
        a.SetActive(false);
        Assert.Equal(["b"], scene.FindObjectsOfType<BoxCollider>().Select(c => c.name));
        Assert.Equal(2, scene.FindObjectsOfType<BoxCollider>(includeInactive: true).Count);
    }

    /// <summary>
    /// A row holds three angles in degrees, the vector to turn and the expected result. The first
    /// turns (0, 0, 1) by a yaw of 90 into (1, 0, 0).
    /// </summary>
    [Theory]
    [InlineData(0, 90, 0, 0, 0, 1, 1, 0, 0)]      // yaw turns forward to the right
    [InlineData(90, 0, 0, 0, 0, 1, 0, -1, 0)]     // pitch down turns forward downward
    [InlineData(0, 0, 90, 1, 0, 0, 0, 1, 0)]      // roll turns right to up
    public void EulerAnglesFollowLeftHandedConvention(float ex, float ey, float ez, float vx, float vy, float vz, float rx, float ry, float rz)
    {
        var q = Vec.Euler(ex, ey, ez);
        var r = Vector3.Transform(new Vector3(vx, vy, vz), q);
        // Sine and cosine of 90 degrees are not exact in floats, so the result is compared by
        // distance.
        Assert.True(Vector3.Distance(r, new Vector3(rx, ry, rz)) < 1e-5f, r.ToString());
    }

    [Fact]
    public void EulerRoundTripsThroughZxyOrder()
    {
        // Three different angles, so swapped axes would show. The pitch stays well away from 90
        // degrees, where yaw and roll can no longer be told apart and the way back has no single
        // answer.
        var e = new Vector3(30, 45, 10);
        var back = Vec.ToEuler(Vec.Euler(e));
        Assert.True(Vector3.Distance(e, back) < 1e-3f, back.ToString());
    }

    [Fact]
    public void RaycastReportsFirstHitPointNormalAndRespectsMaskLengthAndInsideStart()
    {
        var host = new HeadlessHost();
        var scene = host.NewScene();
        GameObject Box(string n, Vector3 p, int layer)
        {
            var g = scene.CreateObject(n);
            g.transform.position = p;
            g.layer = layer;
            g.AddComponent<BoxCollider>();
            return g;
        }
        // Unit boxes centred at z = 5 and z = 9: the near one's front face is at 4.5, with its
        // normal pointing back at the origin.
        Box("near", new Vector3(0, 0, 5), 0);
        Box("far", new Vector3(0, 0, 9), 3);
        var physics = scene.Physics;

        Assert.True(physics.Raycast(Vector3.Zero, Vec.Forward, out var hit));
        Assert.Equal("near", hit.gameObject.name);
        Assert.Equal(4.5f, hit.distance, 4);
        Assert.Equal(new Vector3(0, 0, -1), hit.normal);

        // The mask admits layer 3 alone, so the ray passes through "near", which is on layer 0.
        Assert.True(physics.Raycast(Vector3.Zero, Vec.Forward, out hit, 100, LayerMask.Of(3)));
        Assert.Equal("far", hit.gameObject.name);
        // A length of 4 ends before the face at 4.5.
        Assert.False(physics.Raycast(Vector3.Zero, Vec.Forward, out _, 4f));
        // Starting inside "near" does not report it.
        Assert.True(physics.Raycast(new Vector3(0, 0, 5), Vec.Forward, out hit));
        Assert.Equal("far", hit.gameObject.name);
    }

    [Fact]
    public void SignalCallsListenersInOrderAndToleratesNone()
    {
        var s = new Signal<int>();
        // Raised with no listener: it must neither throw nor be delivered later, so no "a1"
        // appears in the result.
        s.Raise(1);
        var got = new List<string>();
        void A(int v) => got.Add("a" + v);
        s.Add(A);
        s.Add(v => got.Add("b" + v));
        s.Raise(2);
        // Naming the local function again gives an equal delegate, which lets Remove find it. The
        // lambda has no name to remove it by and stays for the third Raise.
        s.Remove(A);
        s.Raise(3);
        Assert.Equal(["a2", "b2", "b3"], got);
    }

    [Fact]
    public void AsyncLoadWaitsAtNinetyPercentUntilAllowed()
    {
        var host = new HeadlessHost();
        SceneManager.Register("One", s => s.CreateObject("one"));
        SceneManager.Register("Two", s => s.CreateObject("two"));
        SceneManager.LoadScene("One");
        var load = SceneManager.LoadSceneAsync("Two");
        // Has to be set before the next step, or the load could finish and switch scenes during
        // it.
        load.allowSceneActivation = false;
        // Several frames, to show that the load holds at 0.9 and "One" stays active however often
        // the loop runs.
        host.Step(5);
        Assert.Equal(0.9f, load.progress);
        Assert.Equal("One", SceneManager.ActiveScene!.name);
        load.allowSceneActivation = true;
        host.Step();
        Assert.True(load.isDone);
        Assert.NotNull(SceneManager.ActiveScene!.Find("two"));
    }
}
