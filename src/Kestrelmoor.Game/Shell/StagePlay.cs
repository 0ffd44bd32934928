using System.Numerics;
using Kestrelmoor.Engine.Core;
using Kestrelmoor.Engine.Presentation;
using Kestrelmoor.Game.Flow;
using Kestrelmoor.Game.Presentation;
using Kestrelmoor.Rules;

namespace Kestrelmoor.Game.Shell;

/// <summary>
/// Makes a built stage playable: input manager, stage input, selection marker, tap animation and
/// particle, the stage camera (which follows the selected character), and the sounds; then starts it.
/// </summary>
public static class StagePlay
{
    public const string selectorName = "Selector";
    public const string tapName = "Touch";
    public const string feedbackName = "TapParticle";
    public const string historyName = "SaveManager";

    /// <summary>Makes the stage loader build the player characters and the inhabitants with their figures (call before loading).</summary>
    public static void RegisterBuilders()
    {
        StageArt.Install();
        PlayerCharacters.Register();
        InhabitantBuilders.Register();
        StageObjectKinds.Register();
        StageHints.Register();
    }

    /// <summary>Adds what the player needs to a stage scene built by the loader; safe to call twice.</summary>
    public static void Prepare(Scene scene, map tileMap)
    {
        CharacterSounds.RegisterAll();
        UndoSounds.RegisterAll();
        InhabitantSounds.RegisterAll();
        InhabitantBuilders.RegisterSounds();
        InputInstance.Ensure();
        if (scene.FindObjectOfType<IStageInput>(includeInactive: true) == null)
            tileMap.gameObject.AddComponent<StageInput>();
        var input = scene.FindObjectOfType<StageInput>(includeInactive: true);

        if (scene.FindObjectOfType<Selector>(includeInactive: true) == null)
            CreateSelector(scene);

        if (scene.FindObjectOfType<Speak>(includeInactive: true) == null)
            Speak.Create(scene);

        if (input != null && input.touch == null)
        {
            var tap = scene.CreateObject(tapName);
            var r = tap.AddComponent<SpriteRenderer>();
            r.size = 0.35f;
            var anim = tap.AddComponent<SpriteAnimator>();
            anim.library = MarkerArt.TapLibrary;
            input.touch = anim;
        }

        if (input != null && input.feedback == null)
        {
            var fx = scene.CreateObject(feedbackName);
            var p = fx.AddComponent<ParticleEmitter>();
            p.color = new Color(1f, 0.95f, 0.6f, 0.95f);
            p.burstCount = 14;
            p.speed = 1.6f;
            p.lifetime = 0.45f;
            input.feedback = p;
        }

        if (scene.FindObjectOfType<IStageCamera>(includeInactive: true) == null)
            StageCameraRig.Build(scene, scene.FindObjectOfType<StageSettings>(), existing: Camera.main);

        // The step history with its undo controls, and the pause switches of the grid and the stage camera.
        if (scene.FindObjectOfType<IStepHistory>(includeInactive: true) == null)
        {
            var history = scene.CreateObject(historyName);
            history.AddComponent<SaveManager>();
            history.AddComponent<UndoControl>();
            history.AddComponent<HintControl>();
        }
        if (tileMap.GetComponent<Pause>() == null)
            tileMap.gameObject.AddComponent<Pause>();

        // Gusts drifting past the camera where the stage has air columns.
        if (scene.FindObjectOfType<Blowing>() != null && scene.FindObjectOfType<PlaceAirStream>() == null)
            for (int i = 0; i < 2; i++)
                PlaceAirStream.Create(scene, new Random(17 + i));
        if (scene.FindObjectOfType<IStageCamera>(includeInactive: true) is Component cam && cam.GetComponent<Pause>() == null)
            cam.gameObject.AddComponent<Pause>();
    }

    /// <summary>Starts the stage at once (until the stage flow does it): wake the grid and unpause it.</summary>
    public static void Begin(map tileMap)
    {
        // The goodies first: collected ones must hold no cell when the grid is built.
        GoodieProgress.SetUp(tileMap.scene, tileMap.scene.FindObjectOfType<StageSettings>()?.document.name ?? tileMap.scene.name);
        tileMap.TriggerAwake();
        tileMap.PauseMe(false);
        var input = tileMap.stageInput as StageInput;
        // The first view shows the whole stage; the camera goes to the character at the first switch or zoom.
        if (input?.camContr is CamController c)
            c.Snap(onStage: true);
        StageCameraRig.Play(tileMap.scene);
        if (input?.selector != null && tileMap.selectedCharacter != null)
            input.selector.transform.position = tileMap.selectedCharacter.transform.position;
    }

    private static void CreateSelector(Scene scene)
    {
        var go = scene.CreateObject(selectorName);
        go.AddComponent<Selector>();
        var marker = scene.CreateObject("Arrow", go.transform);
        marker.transform.localPosition = new Vector3(0, 0.78f, 0);
        // Over the figures: the arrow must show on the selected one even when the other stands in front.
        var arrow = marker.AddComponent<SpriteRenderer>();
        arrow.sortingOrder = 40;
        // And over the blocks: a raised block must not hide which character is selected.
        arrow.overBlocks = true;
        var anim = marker.AddComponent<SpriteAnimator>();
        var frames = MarkerArt.SelectorFrames.Select(s => new SpriteAnimationFrame(s));
        var lib = new SpriteAnimationLibrary("Selector");
        lib.Add(new SpriteAnimationClip("Bob", frames, 3f));
        anim.library = lib;
        anim.defaultClip = "Bob";
    }
}
