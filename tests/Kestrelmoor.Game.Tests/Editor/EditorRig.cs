/*
 * Drives the level editor for tests. The constructor registers the scene builders, Open loads the
 * editor with an optional stage, and the click, key and text helpers write to the headless host's
 * input and step frames so the editor reacts to them. Other helpers turn world positions into
 * screen points, and Placed, At and AssertGridMatchesStage read the outcome back from the active
 * scene. Open has to run before anything that uses Editor, because the editor is looked up in
 * whatever scene is active.
 */
using System.Numerics;
using Kestrelmoor.Engine.Controls;
using Kestrelmoor.Engine.Core;
using Kestrelmoor.Engine.Presentation;
using Kestrelmoor.Engine.Sound;
using Kestrelmoor.Game.Flow;
using Kestrelmoor.Game.Presentation;
using Kestrelmoor.Rules;
using Kestrelmoor.Game.Shell;
using Kestrelmoor.Game.Shell.Editor;
using Kestrelmoor.Protocol;

namespace Kestrelmoor.Game.Tests.Editor;

/// <summary>The editor scene on a headless host, driven through the input frame as a player drives it.</summary>
internal sealed class EditorRig : IDisposable
{
    public readonly TestEnv env = new();

    public EditorRig()
    {
        Audio.Reset();
        StagePlay.RegisterBuilders();
        EditorScenes.RegisterAll();
        // An empty builder is enough to let the scene be loaded by name.
        SceneManager.Register("StartScreen", _ => { });
    }

    public void Dispose()
    {
        // The active replay is held statically and would outlive this rig, so it is stopped before
        // the environment goes.
        ReplayDriver.Active?.Stop();
        env.Dispose();
    }

    public Engine.Hosting.HeadlessHost host => env.Host;

    public LevelEditor Open(LevelEditorContainer? handed = null)
    {
        // The stage travels through a static, so it must be set before the load; null also
        // overwrites what an earlier test left there.
        StaticGameVar.lastContainer = handed;
        SceneManager.LoadScene(LevelEditor.SceneName);
        host.Step();
        host.RunSeconds(1.5f);
        return Editor;
    }

    /// <summary>
    /// Looked up afresh on each access, so after a scene change it gives the new editor; a
    /// reference kept from before does not follow.
    /// </summary>
    public static LevelEditor Editor => SceneManager.ActiveScene!.FindObjectOfType<LevelEditor>()!;

    /// <summary>
    /// Sets only kind and cell; other block fields, such as rY, keep their defaults.
    /// </summary>
    public static LevelEditorContainer StageOf(params (entityIds kind, int x, int y, int z)[] objects) =>
        new() { Blocks = objects.Select(o => new LevelEditorBlock { entityType = o.kind, x = o.x, y = o.y, z = o.z }).ToList() };

    /// <summary>The objects with two blocks far apart, so the camera frames a stage of some size and the gizmos stay clear of the interface.</summary>
    public static LevelEditorContainer Framed(params (entityIds kind, int x, int y, int z)[] objects) =>
        StageOf([.. objects, (entityIds.Block, 1, 1, 1), (entityIds.Block, 14, 9, 14)]);

    public void ClickAt(Vector2 p, int holdFrames = 1, KeyCode button = KeyCode.Mouse0)
    {
        // The pointer moves a frame before the press, so the press lands with the pointer already
        // in place.
        host.Input.MoveMouse(p);
        host.Step();
        host.Input.Press(button);
        host.Step(holdFrames);
        host.Input.Release(button);
        host.Step();
    }

    public Vector2 Screen(Vector3 world)
    {
        var s = Editor.editorCam!.WorldToScreenPoint(world);
        return new Vector2(s.X, s.Y);
    }

    /// <summary>
    /// Cells are centred on whole coordinates, so half a normal reaches the middle of a face: (5,
    /// 5, 5) with +y gives (5, 5.5, 5).
    /// </summary>
    public void ClickFace(Vector3 cell, Vector3 normal, int holdFrames = 1, KeyCode button = KeyCode.Mouse0) =>
        ClickAt(Screen(cell + normal * 0.5f), holdFrames, button);

    public void ClickButton(string name)
    {
        var r = SceneManager.ActiveScene!.Find(name)!.GetComponent<UiRect>()!;
        // A hidden button still has a rectangle, and clicking there would reach something else.
        Assert.True(r.gameObject.activeInHierarchy, name + " is not shown");
        var (x, y, w, h) = r.ScreenRect;
        ClickAt(new Vector2(x + w / 2, y + h / 2));
    }

    /// <summary>Presses a key (with the given modifiers held) for one frame.</summary>
    public void Key(KeyCode key, params KeyCode[] held)
    {
        // Modifiers go down before the key and come up after it, so the frame with the key down
        // has them all held.
        foreach (var m in held)
            host.Input.Press(m);
        host.Input.Press(key);
        host.Step();
        host.Input.Release(key);
        foreach (var m in held)
            host.Input.Release(m);
        host.Step();
    }

    public void Type(string text)
    {
        host.Input.TypedText = text;
        host.Step();
    }

    /// <summary>
    /// A screen point whose ray meets <paramref name="target"/>'s collider first, looked for along the
    /// given world points (a handle may hide behind its own object from some views).
    /// </summary>
    public Vector2 PointHitting(GameObject target, IEnumerable<Vector3> candidates)
    {
        var cam = Editor.editorCam!;
        foreach (var w in candidates)
        {
            var p = Screen(w);
            // A point under a visible interface area is skipped, as a click there would not reach
            // the stage.
            if (Editor.interfaceAreas.Any(r => r.gameObject.activeInHierarchy && r.Contains(p)))
                continue;
            var ray = cam.ScreenPointToRay(new Vector3(p, 0));
            // A hit on a direct child of the target counts too; anything nearer along the ray
            // rules the point out.
            if (SceneManager.ActiveScene!.Physics.Raycast(ray.origin, ray.direction, out var hit, 100f)
                && (hit.collider.gameObject == target || hit.collider.gameObject.transform.parent?.gameObject == target))
                return p;
        }
        throw new Xunit.Sdk.XunitException($"no screen point reaches {target.name}");
    }

    public Vector2 HandlePoint(string handleName)
    {
        var tool = Editor.moveTool!;
        var handle = tool.connectedHandler.First(h => h.gameObject.name == handleName);
        var axis = handle.axis;
        // Tries nine points along the handle's axis, from 0.8 to 1.6 units out from the tool.
        return PointHitting(handle.gameObject, Enumerable.Range(0, 9).Select(i => tool.transform.position + axis * (0.8f + 0.1f * i)));
    }

    public Vector2 RingPoint()
    {
        var tool = Editor.moveTool!;
        var ring = tool.rotateHandler!.gameObject;
        var c = ring.transform.position;
        // Tries sixteen points, 22.5 degrees apart, on a level circle of radius 0.95 around the
        // ring's centre.
        return PointHitting(ring, Enumerable.Range(0, 16).Select(i => c + new Vector3(MathF.Cos(i * MathF.Tau / 16), 0, MathF.Sin(i * MathF.Tau / 16)) * 0.95f));
    }

    /// <summary>
    /// Leaves out destroyed objects and those still unplaced, and sorts by x, y, z so that lists
    /// can be compared directly.
    /// </summary>
    public static List<(entityIds kind, Vector3 at)> Placed() =>
        SceneManager.ActiveScene!.FindObjectsOfType<GameEntity>().Where(e => !e.gameObject.IsDestroyed && !UnplacedObject.Marks(e))
            .Select(e => (e.entityId, e.transform.position)).OrderBy(p => p.position.X).ThenBy(p => p.position.Y).ThenBy(p => p.position.Z).ToList();

    /// <summary>
    /// Fails when the cell is empty and also when two live objects share it.
    /// </summary>
    public static GameEntity At(Vector3 cell) =>
        SceneManager.ActiveScene!.FindObjectsOfType<GameEntity>().Single(e => !e.gameObject.IsDestroyed && Vector3.Distance(e.transform.position, cell) < 0.01f);

    public static readonly Vector2 OpenSky = new(760, 330);

    /// <summary>The stage, its id grid and its price agree: every placed object marks its cell, nothing else is marked.</summary>
    public static void AssertGridMatchesStage(LevelEditor editor)
    {
        var marked = new List<(int, int, int, entityIds)>();
        foreach (var n in editor.field)
            if (n.entityId != entityIds.Free)
                marked.Add((n.x, n.y, n.z, n.entityId));
        var placed = Placed().Select(p => ((int)p.at.X, (int)p.at.Y, (int)p.at.Z, p.kind)).ToList();
        // Both lists are sorted, so neither the grid's walking order nor the lookup order matters.
        Assert.Equal(placed.Order(), marked.Order());
        Assert.Equal(editor.createdEntities.Count(e => !e.gameObject.IsDestroyed), placed.Count);
        Assert.Equal(editor.createdEntities.Sum(e => e.price), editor.levelPrice);
    }
}
