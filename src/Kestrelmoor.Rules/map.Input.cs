using System.Numerics;
using Kestrelmoor.Engine.Controls;
using Kestrelmoor.Engine.Core;
using Kestrelmoor.Engine.Mathx;
using Kestrelmoor.Engine.Services;
using Kestrelmoor.Engine.Sound;

namespace Kestrelmoor.Rules;

// The grid's side of the stage input (its own StageInput component decides each frame's tap): the
// operations a tap ends in — targets, talks, switching characters — and the doors other parts use to
// reach what the input shows (walk boxes, tap feedback).
public sealed partial class map
{
    public Vector3 targetPos;

    /// <summary>Creates a speech bubble in the scene at a launch point.</summary>
    public Func<Scene, Vector3, GameObject>? speakBubble;

    // ---------------------------------------------------------------- selection

    /// <summary>Selects the next character in the list; false when nothing changed (no characters, or the next one is dead).</summary>
    public bool SwitchCharacters()
    {
        Audio.Play("click");
        // A user stage may have no player character at all.
        if (Characters == null || Characters.Count == 0)
            return false;
        int next = curCharacterId + 1;
        if (next >= Characters.Count)
            next = 0;
        var candidate = Characters[next];
        var mc = candidate.GetComponent<MainChar>();
        if (mc != null && mc.state == MainChar.States.dead)
        {
            Log.Info("char is Dead");
            return false;
        }
        curCharacterId = next;
        selectedCharacter = candidate;
        stageInput?.ShowSelection(candidate);
        AnnounceCellsChanged();
        return true;
    }

    /// <summary>Switches and lets the camera follow the newly selected character.</summary>
    public void SwitchCharactersFollow()
    {
        if (SwitchCharacters())
            stageInput?.FollowSelected();
    }

    /// <summary>The selected player character's state machine, or none.</summary>
    public MainChar? SelectedMainChar =>
        selectedCharacter != null && !selectedCharacter.IsDestroyed ? selectedCharacter.GetComponent<MainChar>() : null;

    // ---------------------------------------------------------------- targets

    /// <summary>Sends the selected character to the cell at <c>RoundCiel(p)</c>, with the walk feedback where it is shown.</summary>
    public void SetTarget(Vector3 p)
    {
        var mc = SelectedMainChar;
        if (mc == null)
            return;
        var cell = RoundCiel(p);
        if (IsOutOfBounds(cell))
        {
            Deny(p);
            return;
        }
        var path = mc.SetTarget(cell);
        // The path lists its end first: a walk that ends short of the cell went as far as the links reach.
        // A tap on the character's own place is no walk, and nothing to explain.
        bool here = Vec.Same(cell, mc.currentTilePos);
        bool fallsShort = path.Count == 0 || !Vec.Same(path[0].pos(), cell);
        stageInput?.ShowWalkResult(p, denied: path.Count == 0, unreachable: fallsShort && !here);
    }

    /// <summary>Sends the selected character onto the top of a tapped object.</summary>
    public void SetTargetTopOfEntity(GameEntity e)
    {
        targetPos = RoundCiel(e.transform.position);
        var top = targetPos + Vec.Up;
        // An object in the top layer has no cell above it inside the grid: the tap is refused.
        if (IsOutOfBounds(top))
        {
            Deny(top);
            return;
        }
        SetTarget(top);
    }

    public void TriggerTarget(GameEntity e) => SetTargetTopOfEntity(e);

    private void Deny(Vector3 p)
    {
        // A tap outside the grid is as refused as a walk without a path.
        OnWalkDenied.Raise();
        stageInput?.ShowWalkResult(p, denied: true, unreachable: true);
        GiveFeedback(p, feedbackType.deny);
    }

    /// <summary>
    /// The cell meant by a tap on empty space: where the pointer ray meets the plane through the selected
    /// character that faces the camera, rounded and clamped into the grid.
    /// </summary>
    public Vector3 NoWherePos()
    {
        var cam = stageInput?.AimCamera;
        var sel = selectedCharacter;
        if (cam == null || sel == null)
            return ClampToField(Vector3.Zero);
        Vector3 n = cam.transform.forward;
        if (Vec.Same(n, Vec.Forward))
            n = Vec.Back;
        Vector3 planePoint = sel.transform.position;
        var ray = cam.ScreenPointToRay(Input.mousePosition);
        float denom = Vector3.Dot(ray.direction, n);
        Vector3 hit = MathF.Abs(denom) < 1e-6f
            ? planePoint
            : ray.origin + ray.direction * (Vector3.Dot(planePoint - ray.origin, n) / denom);
        return ClampToField(Round(hit));
    }

    // ---------------------------------------------------------------- talks

    public void TriggerTalkTo(Vector3 p) => TalkTo(p);

    /// <summary>The selected character talks toward <paramref name="p"/>: a speech bubble leaves it along one horizontal axis.</summary>
    public void TalkTo(Vector3 p)
    {
        var mc = SelectedMainChar;
        if (mc == null || mc.state == MainChar.States.dead)
            return;
        if (mc.entityComp?.entityId == entityIds.Tuvo)
            TuvoTalkTo(p);
        else if (mc.entityComp?.entityId == entityIds.Brak)
            BrakTalkTo(p);
    }

    public void TuvoTalkTo(Vector3 p) => Talk(p, SpeakBubble.speakTypes.Tuvo);

    public void BrakTalkTo(Vector3 p) => Talk(p, SpeakBubble.speakTypes.Brak);

    /// <summary>The horizontal launch axis of a talk along d: the larger of x and z, a tie going to z.</summary>
    public static Vector3 TalkAxis(Vector3 d) =>
        MathF.Abs(d.X) > MathF.Abs(d.Z) ? new Vector3(d.X, 0, 0) : new Vector3(0, 0, d.Z);

    private void Talk(Vector3 p, SpeakBubble.speakTypes kind)
    {
        var mc = SelectedMainChar!;
        Vector3 from = mc.transform.position;
        Vector3 d = UnitOrZero(p - from);
        Vector3 h = TalkAxis(d);
        Vector3 hn = UnitOrZero(h);
        if (hn == Vector3.Zero)
        {
            // Straight above or below the speaker: a bubble could never fly there.
            Log.Info("Talk without a horizontal direction ignored");
            return;
        }
        if (kind == SpeakBubble.speakTypes.Tuvo)
            tuvoTalkCounter++;
        else
            brakTalkCounter++;
        GiveFeedback(p, feedbackType.side);

        var launch = from + 0.25f * hn;
        var go = speakBubble != null ? speakBubble(scene, launch) : DefaultBubble(scene, launch);
        go.transform.position = launch;
        var bubble = go.GetComponent<SpeakBubble>() ?? go.AddComponent<SpeakBubble>();
        bubble.moveDir = new Vector3(h.X, d.Y, h.Z);
        bubble.parentPos = from;
        bubble.parentEntity = mc.entityComp;
        bubble.SetSpeakType(kind);

        mc.state = MainChar.States.talk;
        mc.talkTarget = kind == SpeakBubble.speakTypes.Tuvo ? from + new Vector3(h.X, d.Y, h.Z) : p;
    }

    private static GameObject DefaultBubble(Scene s, Vector3 at) => SpeakBubble.Create(s, at);

    private static Vector3 UnitOrZero(Vector3 v)
    {
        float len = v.Length();
        return len <= 1e-5f ? Vector3.Zero : v / len;
    }

    // ---------------------------------------------------------------- what the input shows

    /// <summary>Plays the tap particle at <paramref name="p"/> (none for <see cref="feedbackType.talked"/>); the input owns it.</summary>
    public void GiveFeedback(Vector3 p, feedbackType type) => stageInput?.GiveFeedback(p, type);
}
