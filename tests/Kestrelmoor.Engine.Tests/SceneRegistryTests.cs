/*
 * Changes scenes in a headless host and compares the scene's registries with lists the tests keep
 * themselves. The finds, renderer lists and colliders must stay in creation order while objects
 * come and go. Revision stands for the static meshes' look: a test reads it, makes a change and
 * reads it again. The last test steps the host with slow frames and counts fixed steps. xUnit
 * creates the class anew per case, so no host is shared between cases.
 */
using System.Numerics;
using Kestrelmoor.Engine.Core;
using Kestrelmoor.Engine.Hosting;
using Kestrelmoor.Engine.Presentation;

namespace Kestrelmoor.Engine.Tests;

/// <summary>The scene's registries: finds by kind, the static-mesh signal, colliders and the fixed-step cap.</summary>
public sealed class SceneRegistryTests : IDisposable
{
    private readonly HeadlessHost host = new();

    public void Dispose() => host.Dispose();

    /// <summary>
    /// Carried by two component types, so a find by interface has to merge both into one order.
    /// </summary>
    private interface IMarked
    {
    }

    private sealed class Marked : Component, IMarked
    {
    }

    private sealed class AlsoMarked : Component, IMarked
    {
    }

    private sealed class FixedCounter : Component
    {
        public int steps;

        protected internal override void FixedUpdate() => steps++;
    }

    /// <summary>
    /// The position is given in world space after parenting, so the cube stands at that point
    /// whatever its parent. Setting isStatic is what brings it into the static meshes, and so into
    /// Revision.
    /// </summary>
    private static MeshRenderer Cube(Scene scene, Vector3 at, Transform? parent = null)
    {
        var go = scene.CreateObject($"cube {at}", parent);
        go.transform.position = at;
        var r = go.AddComponent<MeshRenderer>();
        r.isStatic = true;
        return r;
    }

    [Fact]
    public void FindsListComponentsByObjectCreationOrderWhateverOrderTheyWereAddedIn()
    {
        var scene = host.NewScene();
        var a = scene.CreateObject("a");
        var b = scene.CreateObject("b");
        var c = scene.CreateObject("c");
        var onB = b.AddComponent<Marked>();
        var onC = c.AddComponent<AlsoMarked>();
        // Asked once before the rest exist: the kind's list is kept up to date from then on.
        Assert.Equal([onB, onC], scene.FindObjectsOfType<IMarked>().Cast<Component>());
        // Object a is the oldest, so its component comes first although it was added after those
        // on b and c.
        var onA = a.AddComponent<AlsoMarked>();
        // Within one object the order is that of adding, so this one follows onB and still
        // precedes onC.
        var secondOnB = b.AddComponent<AlsoMarked>();
        Assert.Equal([onA, onB, secondOnB, onC], scene.FindObjectsOfType<IMarked>().Cast<Component>());
        Assert.Equal([onA, secondOnB, onC], scene.FindObjectsOfType<AlsoMarked>().Cast<Component>());

        // Hides both components on b at once, leaving two of the four in a plain find.
        b.SetActive(false);
        Assert.Equal([onA, onC], scene.FindObjectsOfType<IMarked>().Cast<Component>());
        Assert.Equal(4, scene.FindObjectsOfType<IMarked>(includeInactive: true).Count);
        Assert.Same(onA, scene.FindObjectOfType<IMarked>());

        scene.Destroy(a);
        Assert.Equal([onB, secondOnB, onC], scene.FindObjectsOfType<IMarked>(includeInactive: true).Cast<Component>());
        // The other AlsoMarked left is secondOnB, but b is still inactive, so the filter passes
        // onC alone.
        Assert.Equal([onC], scene.ComponentsOf<AlsoMarked>().Where(m => m.isActiveAndEnabled));
    }

    [Fact]
    public void ManyObjectsComingAndGoingKeepTheFindOrder()
    {
        var scene = host.NewScene();
        var kept = new List<Marked>();
        // Destroys every third object right after making it, which removes 167 of the 500 while
        // the lists are still growing.
        for (int i = 0; i < 500; i++)
        {
            var m = scene.CreateObject($"o{i}").AddComponent<Marked>();
            if (i % 3 == 0)
                scene.Destroy(m.gameObject);
            else
                kept.Add(m);
        }
        Assert.Equal(kept, scene.FindObjectsOfType<Marked>());
        Assert.Equal(kept.Select(m => m.gameObject), scene.Objects);
    }

    /// <summary>
    /// Each action receives a static cube under a parent, which the entries using parent! depend
    /// on. An action must move the revision by itself, so a new kind of visible change deserves a
    /// row here.
    /// </summary>
    public static TheoryData<string, Action<MeshRenderer>> ChangesThatShow => new()
    {
        { "moved", r => r.transform.position += Vector3.UnitX },
        { "turned", r => r.transform.eulerAngles = new Vector3(0, 90, 0) },
        { "scaled", r => r.transform.localScale = new Vector3(2, 1, 1) },
        { "its parent moved", r => r.transform.parent!.position += Vector3.UnitY },
        { "moved under another parent", r => r.transform.SetParent(null) },
        { "recoloured", r => r.material.color = Color.Blue },
        { "retextured", r => r.material.texture = new Texture("t", 2, 2) },
        { "top retextured", r => r.material.topTexture = new Texture("t", 2, 2) },
        { "made unlit", r => r.material.unlit = true },
        { "made transparent", r => r.material.transparent = true },
        { "a new material", r => r.material = new Material { color = Color.Green } },
        { "moved to another layer", r => r.gameObject.layer = 2 },
        { "hidden", r => r.visible = false },
        { "switched off", r => r.enabled = false },
        { "its object deactivated", r => r.gameObject.SetActive(false) },
        { "its parent deactivated", r => r.transform.parent!.gameObject.SetActive(false) },
        { "made a sphere", r => r.mesh = MeshKind.Sphere },
        { "no longer static", r => r.isStatic = false },
        { "destroyed", r => r.scene.Destroy(r.gameObject) },
        { "a cube added beside it", r => Cube(r.scene, new Vector3(9, 0, 0)) },
    };

    /// <summary>
    /// Packs two counters into one number, so a change in either shows: the scene's in the upper 32
    /// bits, the materials' in the lower. Counters 3 and 7 give 12884901895. The cast to uint keeps
    /// a negative lower counter from filling the upper half with ones. StaticGeneration belongs to
    /// the Material type and not to one scene.
    /// </summary>
    private static long Revision(Scene scene) => ((long)scene.StaticRevision << 32) | (uint)Material.StaticGeneration;

    [Theory]
    [MemberData(nameof(ChangesThatShow))]
    public void TheStaticRevisionFollowsEverythingThatShows(string why, Action<MeshRenderer> change)
    {
        // The text is there to name the case in the test results.
        _ = why;
        var scene = host.NewScene();
        var root = scene.CreateObject("StageObjects").transform;
        Cube(scene, new Vector3(0, 1, 0), root);
        var changed = Cube(scene, new Vector3(2, 1, 0), root);
        long before = Revision(scene);
        // Reading must not move the number itself, or the check after the change would prove
        // nothing.
        Assert.Equal(before, Revision(scene));
        change(changed);
        Assert.NotEqual(before, Revision(scene));
    }

    [Fact]
    public void RenderersTurnedStaticOrBackBetweenOthersKeepBothListsExactAndInOrder()
    {
        var scene = host.NewScene();
        var all = new List<Renderer>();
        // By remainder of i / 3, 0 gives a sprite, 1 a static mesh and 2 a mesh that is not
        // static.
        for (int i = 0; i < 12; i++)
        {
            var go = scene.CreateObject("o" + i);
            all.Add(i % 3 == 0 ? go.AddComponent<SpriteRenderer>() : go.AddComponent<MeshRenderer>());
            if (i % 3 == 1)
                ((MeshRenderer)all[i]).isStatic = true; // just added: the newest of the drawn ones
        }
        // Older ones in the middle of the lists, back and forth.
        var mid = (MeshRenderer)all[4];
        // Number 4 leaves and returns, 5 joins and 7 leaves. That makes 1, 4, 5 and 10 static, and
        // 4 must be back between 1 and 5, not at the end.
        mid.isStatic = false;
        mid.isStatic = true;
        ((MeshRenderer)all[5]).isStatic = true;
        ((MeshRenderer)all[7]).isStatic = false;
        bool IsStatic(Renderer r) => r is MeshRenderer { isStatic: true };
        Assert.Equal(all.Where(IsStatic).Cast<MeshRenderer>(), scene.StaticMeshes.ToList());
        Assert.Equal(all.Where(r => !IsStatic(r)), scene.DynamicRenderers.ToList());
    }

    [Fact]
    public void WhatDoesNotShowInTheStaticBatchLeavesItsRevision()
    {
        var scene = host.NewScene();
        var cube = Cube(scene, new Vector3(0, 1, 0));
        var oldMaterial = cube.material;
        // Swapped before the revision is read, because the swap itself counts. From here on no
        // static mesh uses oldMaterial, so recolouring it must not count.
        cube.material = new Material();
        var figure = scene.CreateObject("figure");
        var model = figure.AddComponent<MeshRenderer>();
        long before = Revision(scene);

        figure.transform.position += Vector3.UnitX;
        model.material.color = Color.Red;
        figure.layer = 3;
        oldMaterial.color = Color.Blue;
        // Assigning the position it already has is no change.
        cube.transform.position = cube.transform.position;
        scene.CreateObject("empty").AddComponent<Marked>();
        Assert.Equal(before, Revision(scene));

        // The same figure counts as soon as it turns static, and it is listed after the older
        // cube.
        model.isStatic = true;
        Assert.NotEqual(before, Revision(scene));
        Assert.Equal([cube, model], scene.StaticMeshes.ToList());
    }

    [Fact]
    public void RaysKeepPreferringTheEarlierOfTwoEquallyNearCollidersWhileOthersComeAndGo()
    {
        var scene = host.NewScene();
        BoxCollider Box(string name, Vector3 at)
        {
            var go = scene.CreateObject(name);
            go.transform.position = at;
            return go.AddComponent<BoxCollider>();
        }
        // ToList makes the 300 boxes now; left lazy, they would be created in the loop below,
        // after first and second. They start at x = 10, clear of the ray.
        var others = Enumerable.Range(0, 300).Select(i => Box($"other {i}", new Vector3(10 + i, 0, 0))).ToList();
        var first = Box("first", Vector3.Zero);
        var second = Box("second", Vector3.Zero);
        foreach (var o in others)
            scene.Destroy(o.gameObject);
        // Both boxes fill the same space, so the ray meets them at the same distance and their
        // order alone decides. Removing the 300 older colliders must not disturb it.
        Assert.True(scene.Physics.Raycast(new Vector3(0, 5, 0), -Vector3.UnitY, out var hit));
        Assert.Same(first, hit.collider);
        Assert.Equal([first, second], scene.Physics.Colliders);

        scene.Destroy(first.gameObject);
        Assert.True(scene.Physics.Raycast(new Vector3(0, 5, 0), -Vector3.UnitY, out hit));
        Assert.Same(second, hit.collider);
    }

    /// <summary>
    /// With fixed steps of 0.02 s, a frame of 0.1 s holds 5. One of 0.25 s would hold 12, but the
    /// cap is 8, and a 1 s frame meets the same cap.
    /// </summary>
    [Theory]
    [InlineData(1f / 60f, 1)]
    [InlineData(0.1f, 5)]
    [InlineData(0.25f, 8)]
    [InlineData(1f, 8)]
    public void SlowFramesRunAtMostTheCappedFixedStepsAndOweNothingToTheNextFrame(float frame, int mostSteps)
    {
        var scene = host.NewScene();
        var counter = scene.CreateObject("c").AddComponent<FixedCounter>();
        // Gets the first frame out of the way, so its steps are not counted.
        host.Step();
        counter.steps = 0;
        host.FrameTime = frame;
        float start = Time.time;
        host.Step(3);
        // The clock keeps the frame's own time (a stall is still cut at a third of a second).
        Assert.Equal(3 * MathF.Min(frame, GameLoop.MaximumDeltaTime), Time.time - start, 4);
        // One step fewer is allowed, because leftover time or rounding may push a step past the
        // last frame: three frames of 1/60 s hold 2.5 steps.
        Assert.InRange(counter.steps, 3 * mostSteps - 1, 3 * mostSteps);

        counter.steps = 0;
        host.FrameTime = 1f / 60f;
        // Shows that the steps cut off are dropped. If they were owed, the three 0.25 s frames
        // would leave about 13, and this frame would run far more than one.
        host.Step();
        Assert.InRange(counter.steps, 0, 1);
    }
}
