using System.Numerics;
using BenchmarkDotNet.Attributes;
using Kestrelmoor.Engine.Core;
using Kestrelmoor.Engine.Sound;
using Kestrelmoor.Game.Flow;
using Kestrelmoor.Game.Presentation;
using Kestrelmoor.Rules;
using Kestrelmoor.Game.Shell;

namespace Kestrelmoor.Bench;

/// <summary>
/// One undo on the typical 20x20x20 stage with every kind of inhabitant (lazy, blowing, dead, lying,
/// cold and flying ones), goodies and both characters: the objects are restored, the grid is rebuilt
/// with its links, air columns and walk boxes. Each call goes to the other of two snapshots, so
/// something moves every time.
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
public class UndoBenchmarks
{
    private SaveManager history = null!;
    private SavePos[] a = [];
    private SavePos[] b = [];
    private bool atA = true;
    private int calls;

    [GlobalSetup]
    public void Setup() => history = Build(out a, out b);

    /// <summary>The stage with its history, the start snapshot and one in which Tuvo stands a cell away and a goodie is taken.</summary>
    public static SaveManager Build(out SavePos[] start, out SavePos[] moved)
    {
        StageObjectFactory.ResetToDefaults();
        StagePlay.RegisterBuilders();
        var doc = BenchStages.Typical20();
        AddFlyingOne(doc);
        var scene = new Scene("Undo");
        var m = StageLoader.BuildScene(scene, doc);
        m.gameObject.AddComponent<StageInput>();
        var history = scene.CreateObject(StagePlay.historyName).AddComponent<SaveManager>();
        // The beam is made and dropped at once: no frames run here to let it fade.
        history.beamEffect = (s, p) =>
        {
            var fx = BeamEffect.Create(s, p);
            s.Destroy(fx);
            return fx;
        };
        GoodieProgress.SetUp(scene, doc.name);
        m.TriggerAwake();
        foreach (var kind in new[] { typeof(LazyOne), typeof(Blowing), typeof(DeadOne), typeof(LyingOne), typeof(ColdOne), typeof(FlyingOne), typeof(Goodie) })
            if (!scene.FindObjectsOfType<Component>().Any(c => c.GetType() == kind))
                throw new InvalidOperationException($"the benchmark stage has no {kind.Name}");

        start = history.saveStates[^1];
        moved = (SavePos[])start.Clone();
        var tuvo = m.selectedCharacter!;
        var to = new[] { Vector3.UnitX, -Vector3.UnitX, Vector3.UnitZ, -Vector3.UnitZ }
            .Select(d => tuvo.currentTilePos + d).First(p => m.isFree(p) && m.isGrounded(p));
        for (int i = 0; i < moved.Length; i++)
        {
            var e = moved[i];
            var obj = history.allToSave[i];
            if (obj.GetComponent<GameEntity>() == tuvo)
                moved[i] = e with { tilePos = to };
            else if (obj.GetComponent<Goodie>() != null && e.isActive)
            {
                moved[i] = e with { isActive = false };
                break;
            }
        }
        return history;
    }

    private static void AddFlyingOne(StageDocument doc)
    {
        var taken = doc.objects.Select(o => o.cell).ToHashSet();
        for (int y = (int)doc.fieldDimension.Y - 3; y > 1; y--)
            for (int x = 2; x < doc.fieldDimension.X - 2; x++)
            {
                var c = new StageCell(x, y, 2);
                if (!taken.Contains(c) && !taken.Contains(c with { y = y - 1 }) && !taken.Contains(c with { y = y + 1 }))
                {
                    doc.Add("FlyingOne", x, y, 2);
                    return;
                }
            }
    }

    [Benchmark(Description = "LoadSave (one undo, 20x20x20, every inhabitant kind)")]
    public void OneUndo()
    {
        // [first, the state to restore, the state now]: the undo restores the middle one.
        var s = history.saveStates;
        s.Clear();
        s.Add(a);
        s.Add(atA ? b : a);
        s.Add(atA ? a : b);
        history.LoadSave();
        atA = !atA;
        if (++calls % 1024 == 0)
            Audio.PlayLog.Clear();
    }
}
