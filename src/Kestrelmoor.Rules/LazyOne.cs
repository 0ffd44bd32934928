using System.Numerics;
using Kestrelmoor.Engine.Core;
using Kestrelmoor.Engine.Mathx;
using Kestrelmoor.Engine.Services;

namespace Kestrelmoor.Rules;

/// <summary>
/// The lazy one: never moves by itself. A talk pushes it one cell, it falls when nothing holds it, dies
/// in the bottom layer and comes back by undo. With a blowing part it is a blowing one, which shows
/// <see cref="States.blockedAbove"/> while its air column is blocked.
/// </summary>
public sealed class LazyOne : Inhabitant
{
    public enum States
    {
        idle = 0,
        walk = 1,
        fall = 2,
        hit = 3,
        doingHit = 4,
        bounce = 5,
        doingBounce = 6,
        turnBack = 7,
        deny = 8,
        dead = 9,
        blockedAbove = 10,
    }

    public States state;
    public States lastState;
    public float walkSpeed = 2f;
    public float fallSpeed = 15f;
    public float hitStart;
    public float hitDur = 0.2f;
    public float bounceStart;
    public float bounceDur = 0.2f;

    /// <summary>Its own blowing part; none for a plain lazy one.</summary>
    public IBlowingPart? isBlowingOne;

    public static readonly InhabitantKind LazyKind = new(entityIds.Lazy, wakeOrder: 10, stepOrder: 10,
        go => go.AddComponent<LazyOne>(), ["walkSpeed", "fallSpeed", "hitDur", "bounceDur"]);

    /// <summary>A lazy one with a blowing part: the same rules, its own id (and look).</summary>
    public static readonly InhabitantKind BlowingKind = LazyKind with { id = entityIds.BlowingOne };

    public override InhabitantKind Kind => entityComp?.entityId == entityIds.BlowingOne ? BlowingKind : LazyKind;

    public override void TriggerAwake()
    {
        bool first = WakeCommon();
        state = States.idle;
        isBlowingOne = GetComponent<IBlowingPart>();
        EnterGrid(first);
    }

    public override void StepFrame() => LazyUpdate();

    public override void ApplyValues(StagePlacement p)
    {
        base.ApplyValues(p);
        walkSpeed = p.GetFloat("walkSpeed") ?? walkSpeed;
        fallSpeed = p.GetFloat("fallSpeed") ?? fallSpeed;
        hitDur = p.GetFloat("hitDur") ?? hitDur;
        bounceDur = p.GetFloat("bounceDur") ?? bounceDur;
    }

    /// <summary>Resting (idle, or a blowing one blocked above) it takes the push; busy, the bubble passes through it.</summary>
    public override BubbleAnswer HearBubble(SpeakBubble bubble)
    {
        if (state is not (States.idle or States.blockedAbove))
            return BubbleAnswer.FlyOn;
        Log.Info("Bubble push modifier " + bubble.typeDirModifier);
        MoveMe(bubble.PushDirection(transform.position));
        return new BubbleAnswer(SpeakBubble.Reaction.push, true);
    }

    public void LazyUpdate()
    {
        if (paused || tileMap == null)
            return;
        RefreshState();
        Execute();
        if (state != lastState)
            StateChangedThisFrame();
        lastState = state;
    }

    /// <summary>A push: taken only while it rests on its target; a walk in progress is never redirected.</summary>
    public void MoveMe(Vector3 dir)
    {
        if (AtTarget)
            target += dir;
    }

    /// <summary>Undo teleport: figure, cell and target to <paramref name="pos"/>, state idle; the history rebuilds the grid.</summary>
    public override void BeamMe(Vector3 pos)
    {
        PlaceAt(pos);
        state = States.idle;
    }

    public override string StateName => state.ToString();

    public override bool IsDead => state == States.dead;

    public override bool IsAtRest => state is States.idle or States.dead or States.blockedAbove;

    protected override void LieDead() => state = lastState = States.dead;

    /// <summary>A developer aid: jumps one step at once without touching the grid.</summary>
    public void MoveMeInstantly(Vector3 dir)
    {
        transform.position = currentTilePos + dir;
        BeamMe(currentTilePos + dir);
    }

    public void RefreshState()
    {
        var g = tileMap!;
        float now = Time.time;
        var c = currentTilePos;
        if (state == States.doingHit && now - hitStart < hitDur)
            state = States.doingHit;
        else if (state == States.doingBounce && now - bounceStart < bounceDur)
            state = States.doingBounce;
        else if (isBlowingOne != null && AtTarget && g.BlowinIsBlocked(c) && g.isGrounded(c))
            state = States.blockedAbove;
        else if (c.Y == 0f)
            state = States.dead;
        else if (!g.isGrounded(c))
            state = States.fall;
        else if (lastState == States.fall)
            state = States.hit;
        else if (AtTarget && lastState == States.walk)
            state = States.bounce;
        else if (lastState == States.hit)
            state = States.doingHit;
        else if (lastState == States.bounce)
            state = States.doingBounce;
        else if (AtTarget)
            state = States.idle;
        else if (g.isFree(target))
            state = States.walk;
        else
        {
            state = States.deny;
            Log.Info("DENY");
        }
    }

    private void Execute()
    {
        var a = animController;
        switch (state)
        {
            case States.idle:
                transform.position = currentTilePos;
                a?.DoIdle();
                SetAllive(lastState == States.dead);
                break;
            case States.walk:
                DoWalk();
                break;
            case States.fall:
                FallStep(fallSpeed, 3);
                a?.DoFall();
                break;
            case States.hit:
                hitStart = Time.time;
                a?.DoHit();
                break;
            case States.doingHit:
                a?.DoHitting();
                break;
            case States.bounce:
                bounceStart = Time.time;
                a?.DoBounce();
                break;
            case States.doingBounce:
                a?.DoBouncing();
                break;
            case States.turnBack:
                Log.Info("Turn");
                transform.position = currentTilePos;
                target = currentTilePos;
                tileMap!.MoveEntityInTiles(entityComp!, target, target, 3);
                break;
            case States.deny:
                target = currentTilePos;
                break;
            case States.dead:
                if (lastState != States.dead)
                {
                    DieHere();
                    a?.DoDead();
                }
                break;
            case States.blockedAbove:
                transform.position = currentTilePos;
                a?.DoBlocked();
                SetAllive(lastState == States.dead);
                break;
        }
    }

    /// <summary>One frame of a walk; the direction comes from the cells, so it holds for the whole walk.</summary>
    private void DoWalk()
    {
        Vector3 dir = UnitOrZero(target - currentTilePos);
        Vector3 next = transform.position + dir * walkSpeed * Time.deltaTime;
        Vector3 back = UnitOrZero(target - next);
        if (Vector3.Distance(next, target) <= 0.1f || (dir + back).LengthSquared() < Vec.EqualityEpsilonSq)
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
