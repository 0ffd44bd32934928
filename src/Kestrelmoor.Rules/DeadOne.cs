/*
 * Runs a small state machine once per frame: StepFrame calls DeadUpdate, where RefreshState
 * chooses a state from the grid, the target and the previous frame's state, and Execute carries it
 * out. During both calls lastState still holds the previous frame's state, which is how landings
 * and deaths are noticed. A fall that ends on a grounded cell passes through hit and doingHit
 * before idle or dead can follow. BeamMe and LieDead set the state from outside this loop.
 */
using System.Numerics;
using Kestrelmoor.Engine.Core;
using Kestrelmoor.Engine.Services;
using Kestrelmoor.Engine.Sound;

namespace Kestrelmoor.Rules;

/// <summary>
/// The dead one: nobody can talk to it, so a bubble that touches it bursts and it shields the cells
/// behind it. It stands like a wall but falls when unsupported, lands with a thud and dies in the void.
/// </summary>
public sealed class DeadOne : Inhabitant
{
    public enum States
    {
        idle = 0,
        walk = 1,
        fall = 2,
        hit = 3,
        doingHit = 4,
        turnBack = 5,
        deny = 6,
        dead = 7,
    }

    public const string landingSound = "landing";

    public States state;
    public States lastState;
    public float walkSpeed = 2f;
    public float fallSpeed = 15f;
    public float hitStart;
    public float hitDur = 0.2f;

    public static readonly InhabitantKind DeadKind = new(entityIds.DeadOne, wakeOrder: 20, stepOrder: 30,
        go => go.AddComponent<DeadOne>(), ["fallSpeed", "hitDur"], talkable: false);

    public override InhabitantKind Kind => DeadKind;

    public override void TriggerAwake() => EnterGrid(WakeCommon());

    public override void StepFrame() => DeadUpdate();

    public override void ApplyValues(StagePlacement p)
    {
        // A value the placement lacks keeps what the field already holds.
        base.ApplyValues(p);
        fallSpeed = p.GetFloat("fallSpeed") ?? fallSpeed;
        hitDur = p.GetFloat("hitDur") ?? hitDur;
    }

    /// <summary>Nobody can talk to it: every bubble bursts on it.</summary>
    public override BubbleAnswer HearBubble(SpeakBubble bubble) => BubbleAnswer.Burst;

    public void DeadUpdate()
    {
        if (paused || tileMap == null)
            return;
        RefreshState();
        Execute();
        if (state != lastState)
            StateChangedThisFrame();
        // Must come last: RefreshState and Execute both compare against the previous frame's
        // state.
        lastState = state;
    }

    /// <summary>The lazy one's push rule; nothing in the game calls it, a dead one never walks.</summary>
    public void MoveMe(Vector3 dir)
    {
        if (AtTarget)
            target += dir;
    }

    public override void BeamMe(Vector3 pos)
    {
        PlaceAt(pos);
        // lastState stays untouched, so a beamed dead one still reaches the idle step with
        // lastState dead and is revived there.
        state = States.idle;
    }

    public override string StateName => state.ToString();

    public override bool IsDead => state == States.dead;

    public override bool IsAtRest => state is States.idle or States.dead;

    /// <summary>
    /// Setting both fields hides the transition from Execute, so DieHere does not run again.
    /// </summary>
    protected override void LieDead() => state = lastState = States.dead;

    /// <summary>
    /// The first matching test wins, so a landing in progress outranks death, falling and any
    /// target.
    /// </summary>
    public void RefreshState()
    {
        var g = tileMap!;
        var c = currentTilePos;
        // With hitStart 5.0 and hitDur 0.2, the state holds at 5.1; from about 5.2 the later tests
        // decide.
        if (state == States.doingHit && Time.time - hitStart < hitDur)
            state = States.doingHit;
        else if (lastState == States.hit)
            state = States.doingHit;
        else if (lastState == States.fall && g.isGrounded(c))
            state = States.hit;
        else if (c.Y == 0f)
            state = States.dead;
        else if (!g.isGrounded(c))
            state = States.fall;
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
                // True only on the first idle frame after being dead.
                SetAllive(lastState == States.dead);
                break;
            case States.walk:
                // Never pushed by the game; a stray target is dropped instead of walked.
                target = currentTilePos;
                break;
            case States.fall:
                FallStep(fallSpeed, 3);
                a?.DoFall();
                break;
            case States.hit:
                Audio.Play(landingSound, transform.position);
                // hit lasts a single frame, so the sound plays once and the doingHit time counts
                // from here.
                hitStart = Time.time;
                a?.DoHit();
                break;
            case States.doingHit:
                a?.DoHitting();
                break;
            case States.turnBack:
                Log.Info("Turn");
                transform.position = currentTilePos;
                target = currentTilePos;
                tileMap!.MoveEntityInTiles(entityComp!, target, target, 3);
                break;
            case States.deny:
                // Dropping the refused target keeps the next frame from denying it again.
                target = currentTilePos;
                break;
            case States.dead:
                // The state is chosen again each frame on the floor; dying happens only on entry.
                if (lastState != States.dead)
                    DieHere();
                break;
        }
    }
}
