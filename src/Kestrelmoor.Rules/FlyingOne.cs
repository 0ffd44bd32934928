using System.Numerics;
using Kestrelmoor.Engine.Core;
using Kestrelmoor.Engine.Mathx;
using Kestrelmoor.Engine.Services;

namespace Kestrelmoor.Rules;

/// <summary>
/// The flying one hovers: gravity does not act on it, so it hangs over gaps as a floating step or a lid
/// over an air column. Talks move it like a lazy one, but it takes pushes at any time and they add up.
/// </summary>
public sealed class FlyingOne : Inhabitant
{
    public enum States
    {
        idle = 0,
        walk = 1,
        fall = 2,
        hit = 3,
        turnBack = 4,
        deny = 5,
    }

    public States state;
    public States lastState;
    public float walkSpeed = 3f;
    public float fallSpeed = 15f;

    public static readonly InhabitantKind FlyingKind = new(entityIds.FlyingOne, wakeOrder: 40, stepOrder: 40,
        go => go.AddComponent<FlyingOne>(), ["walkSpeed"], air: AirRole.Lid);

    public override InhabitantKind Kind => FlyingKind;

    public override void TriggerAwake() => EnterGrid(WakeCommon());

    public override void StepFrame() => FlyingUpdate();

    public override void ApplyValues(StagePlacement p)
    {
        base.ApplyValues(p);
        walkSpeed = p.GetFloat("walkSpeed") ?? walkSpeed;
    }

    /// <summary>It takes every push, also in mid-flight.</summary>
    public override BubbleAnswer HearBubble(SpeakBubble bubble)
    {
        MoveMe(bubble.PushDirection(transform.position));
        return new BubbleAnswer(SpeakBubble.Reaction.push, true);
    }

    public void FlyingUpdate()
    {
        if (paused || tileMap == null)
            return;
        RefreshState();
        Execute();
        if (state != lastState)
            StateChangedThisFrame();
        lastState = state;
    }

    /// <summary>A push, also in mid-flight: pushes add up and only the final cell is tested.</summary>
    public void MoveMe(Vector3 dir) => target += dir;

    public void SetTarget(Vector3 pos) => target = pos;

    public override void BeamMe(Vector3 pos)
    {
        PlaceAt(pos);
        state = States.idle;
    }

    public override string StateName => state.ToString();

    /// <summary>A flying one cannot die.</summary>
    public override bool IsDead => false;

    /// <summary>
    /// Only hovering in its cell: pushed, it flies on after the bubble is gone, and a snapshot taken in
    /// mid-flight would record the cell it left while the move goes on.
    /// </summary>
    public override bool IsAtRest => state is States.idle;

    /// <summary>Hovering holds its cell in every layer, the floor of the void included: it never dies there.</summary>
    public override bool OccupiesCell => true;

    protected override void LieDead()
    {
    }

    public void RefreshState()
    {
        if (AtTarget)
            state = States.idle;
        else if (tileMap!.isFree(target))
            state = States.walk;
        else
            state = States.deny;
    }

    private void Execute()
    {
        switch (state)
        {
            case States.idle:
                transform.position = currentTilePos;
                animController?.DoIdle();
                break;
            case States.walk:
                DoFly();
                break;
            case States.fall:
                FallStep(fallSpeed, 3);
                animController?.DoFall();
                break;
            case States.hit:
                Log.Info("DoHIt");
                animController?.DoHit();
                break;
            case States.turnBack:
                transform.position = currentTilePos;
                target = currentTilePos;
                tileMap!.MoveEntityInTiles(entityComp!, target, target, 3);
                break;
            case States.deny:
                target = currentTilePos;
                break;
        }
    }

    /// <summary>One frame of flight; the direction is taken from where it is, so a push in mid-flight bends the path at once.</summary>
    private void DoFly()
    {
        Vector3 pos = transform.position;
        Vector3 dir = UnitOrZero(target - pos);
        Vector3 next = pos + dir * walkSpeed * Time.deltaTime;
        Vector3 back = UnitOrZero(target - next);
        if (Vector3.Distance(pos, target) <= 0.1f || (dir + back).LengthSquared() < Vec.EqualityEpsilonSq)
        {
            transform.position = target;
            tileMap!.MoveEntityInTiles(entityComp!, currentTilePos, target, 3);
            SetCurrentTilePos(target);
            UpdateAllBlowings();
        }
        else
            transform.position = next;
        if (animController != null)
        {
            animController.DoWalk();
            animController.target = target;
        }
    }
}
