using System.Numerics;
using Kestrelmoor.Engine.Core;
using Kestrelmoor.Engine.Presentation;
using Kestrelmoor.Engine.Sound;

namespace Kestrelmoor.Rules;

/// <summary>
/// A collectable. A player character entering its cell collects it; the share collected decides the
/// stage's hearts, and the collected ones are kept in the save record so a new play shows them taken.
/// A bonus-unlock goodie also names a bonus stage that finishing the stage unlocks. While not collected
/// its cell holds the id Goodie, which is free to walk into; once collected it holds no cell at all.
/// It has no click box: a tap on it reaches the block top beneath, where the character walks.
/// </summary>
public sealed class Goodie : Component, IStageGoodie, IRecordedObject, IGridOccupant
{
    public const string bonusPopupClip = "BonusStagePopup";

    public bool isBonusUnlockItem;
    public string bonusStageToUnlock = "";
    public GoodiePopup? _animatedText;
    public bool collected;
    private Vector3 tilePos;
    public SaveableVector3 savePos;
    public SpriteRenderer? spriteRenderer;
    public GameObject? blobShadow;
    public ParticleEmitter? explode;

    /// <summary>A collider of the goodie's own, if the stage gives it one; off once collected.</summary>
    public Collider? goodieCollider;

    /// <summary>Its cell: the world position rounded per axis, halves to even.</summary>
    public Vector3 myTilePos => tilePos;

    protected override void Awake() => tilePos = map.Round(transform.position);

    /// <summary>
    /// Stage start: the cell and the save identity. A bonus-unlock goodie whose bonus stage is already open
    /// (and not yet cleared, as the progress answers) starts as taken.
    /// </summary>
    public void Init(Func<string, bool>? bonusStageOnlyUnlocked = null)
    {
        tilePos = map.Round(transform.position);
        savePos = SaveIdentity(transform.position);
        if (isBonusUnlockItem && bonusStageToUnlock.Length > 0 && bonusStageOnlyUnlocked?.Invoke(bonusStageToUnlock) == true)
            SetCollected();
    }

    /// <summary>
    /// The identity in the save record: the whole cell. (Keyed by x alone, two goodies in one column of
    /// x would share one identity and a new play would show both taken after one was collected.)
    /// </summary>
    public static SaveableVector3 SaveIdentity(Vector3 worldPos) =>
        new((int)worldPos.X, (int)worldPos.Y, (int)worldPos.Z);

    /// <summary>Collected in an earlier play: shown as taken, without effect or sound.</summary>
    public void SetCollected()
    {
        collected = true;
        Show(false);
        if (goodieCollider != null)
            goodieCollider.enabled = false;
    }

    /// <summary>A player character entered its cell.</summary>
    public void CollectMe()
    {
        if (collected)
            return;
        collected = true;
        Show(false);
        explode?.Emit();
        Audio.Play("CollectExplode", transform.position);
        if (goodieCollider != null)
            goodieCollider.enabled = false;
        if (isBonusUnlockItem)
            _animatedText?.Play(bonusPopupClip);
    }

    public bool IsActive() => !collected;

    /// <summary>Undo: collected = not value, sprite and shadow follow; the collider stays as it is.</summary>
    public void SetMeActive(bool value)
    {
        collected = !value;
        Show(value);
    }

    private void Show(bool visible)
    {
        if (spriteRenderer != null)
            spriteRenderer.visible = visible;
        blobShadow?.SetActive(visible);
    }

    public Vector3 GetTilePos() => tilePos;

    public Vector3 GetCurrentTilePos() => tilePos;

    // ---------------------------------------------------------------- step history and grid

    public Vector3 GetSaveCurrentTilePos() => Vector3.Zero;

    public bool GetIsActive() => IsActive();

    public void Reset(Vector3 pos, bool active) => SetMeActive(active);

    public bool IsAtRest() => true;

    /// <summary>The beam shows where the goodie comes back, not at the stage's origin its record names.</summary>
    public Vector3 BeamEffectPoint(Vector3 restoredPos) => tilePos;

    public bool OccupiesCell => !collected;

    // ---------------------------------------------------------------- stage start

    /// <summary>
    /// Stage start for the goodies of a scene: each one's <see cref="Init"/>, then every goodie whose save
    /// identity is among the items collected in earlier plays is shown as taken. The progress layer
    /// hands over what it keeps (see the flow's goodie set-up).
    /// </summary>
    public static Goodie[] SetupGoodies(Scene scene, IEnumerable<SaveableVector3> collectedBefore, Func<string, bool>? bonusStageOnlyUnlocked)
    {
        var all = scene.FindObjectsOfType<Goodie>().ToArray();
        foreach (var g in all)
            g.Init(bonusStageOnlyUnlocked);
        foreach (var item in collectedBefore)
            foreach (var g in all)
                if (g.savePos == item && !g.collected)
                    g.SetCollected();
        return all;
    }
}
