using System.Numerics;
using Kestrelmoor.Engine.Controls;
using Kestrelmoor.Engine.Core;
using Kestrelmoor.Engine.Hosting;
using Kestrelmoor.Engine.Mathx;
using Kestrelmoor.Engine.Presentation;
using Kestrelmoor.Engine.Services;
using Kestrelmoor.Rules;

namespace Kestrelmoor.Game.Presentation;

/// <summary>
/// Decides every frame what the mouse is over and shows it with the <see cref="GamePlayArrow"/>: a walk
/// arrow over a walk box, an air column or a free cell top, a talk arrow over an inhabitant or the other
/// player character, nothing over the selected one. Desktop only; on phones it does nothing.
/// </summary>
public sealed class ArrowController : Component
{
    public const float rayLength = 100f;

    /// <summary>Makes the arrow; a default one when not set.</summary>
    public Func<Scene, GamePlayArrow>? arrowTemplate;

    public GamePlayArrow? arrow;
    public Talkable? currentSelectedTalk;
    public GameObject? currentSelectedMain;
    public GameEntity? currentWalkToEntity;
    public map? _map;

    /// <summary>The talk arrow floats this far above the cell it names, so it does not cover the figure.</summary>
    public Vector3 talkLift = new(0, 0.95f, 0);

    private bool listening;

    protected override void Start()
    {
        arrow = arrowTemplate != null ? arrowTemplate(scene) : GamePlayArrow.Create(scene);
        _map ??= scene.FindObjectOfType<map>();
        arrow.Show(false);
    }

    protected override void OnEnable()
    {
        if (listening)
            return;
        listening = true;
        Selector.OnCharacterSwitch.Add(SetCurrentMain);
    }

    protected override void OnDisable() => StopListening();

    protected override void OnDestroy() => StopListening();

    private void StopListening()
    {
        if (!listening)
            return;
        listening = false;
        Selector.OnCharacterSwitch.Remove(SetCurrentMain);
    }

    public void SetCurrentMain(GameObject character) => currentSelectedMain = character;

    protected override void Update()
    {
        if (Platform.isMobile || arrow == null || arrow.IsDestroyed)
            return;
        var m = _map;
        // The character selected at the start was never announced: take it from the grid.
        if (currentSelectedMain == null && m?.selectedCharacter != null)
            currentSelectedMain = m.selectedCharacter.gameObject;
        var cam = Camera.main;
        if (cam == null || m == null || m.isPaused || UiEvents.PointerOverUi)
        {
            Clear();
            return;
        }
        var ray = cam.ScreenPointToRay(Input.mousePosition);
        if (!scene.Physics.Raycast(ray.origin, ray.direction, out var hit, rayLength, cam.cullingMask))
        {
            Clear();
            return;
        }
        Decide(hit.gameObject, m);
    }

    private void Clear()
    {
        currentSelectedTalk = null;
        currentWalkToEntity = null;
        arrow?.Show(false);
    }

    private void Decide(GameObject hit, map m)
    {
        var a = arrow!;
        var talk = Find<Talkable>(hit);
        if (talk != null && Input.touchCount == 0)
        {
            var e = talk.GetComponent<GameEntity>();
            a.DoTalk((e != null ? e.currentTilePos : talk.transform.position) + talkLift);
            currentSelectedTalk = talk;
            currentWalkToEntity = null;
            return;
        }
        var box = Find<WalkBox>(hit);
        var air = Find<IAirStreamPiece>(hit);
        var entity = Find<GameEntity>(hit);
        if (box != null)
            a.DowWalk(box.transform.position);
        else if (air is Component airPart)
            a.DowWalk(airPart.transform.position);
        else if (entity != null && !entity.IsPlayerCharacter && FreeAbove(m, entity))
        {
            a.DowWalk(entity.transform.position + Vec.Up);
            currentWalkToEntity = entity;
            currentSelectedTalk = null;
            return;
        }
        else if (entity != null && entity.IsPlayerCharacter && entity.gameObject != currentSelectedMain)
            a.DoTalk(entity.transform.position + talkLift);
        else
            a.Show(false);
        currentSelectedTalk = null;
        currentWalkToEntity = null;
    }

    private static bool FreeAbove(map m, GameEntity e)
    {
        var above = Vec.Trunc(e.transform.position) + Vec.Up;
        return above.Y < m.SizeY && m.isFree(above);
    }

    // A collider may sit on a child of the object that carries the part.
    private static T? Find<T>(GameObject hit) where T : class
    {
        for (var t = hit.transform; t != null; t = t.parent)
            if (t.gameObject.GetComponent<T>() is { } found)
                return found;
        return null;
    }
}
