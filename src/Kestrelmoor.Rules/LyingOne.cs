using System.Numerics;
using Kestrelmoor.Engine.Core;
using Kestrelmoor.Engine.Services;
using Kestrelmoor.Engine.Sound;

namespace Kestrelmoor.Rules;

/// <summary>
/// The lying one turns every talk it hears into its opposite and passes it on in the same direction:
/// Tuvo's talk leaves it as Brak's and the other way round, as if it had spoken itself. It never walks;
/// gravity, death and undo act on it as on the lazy one.
/// </summary>
public sealed class LyingOne : Inhabitant
{
    public enum States
    {
        idle = 0,
        talking = 1,
        fall = 2,
        hit = 3,
        turnBack = 4,
        deny = 5,
        dead = 6,
        beam = 7,
    }

    public const string lyingTuvoSound = "lyingTuvo";
    public const string lyingBrakSound = "lyingBrak";

    public States state;
    public States lastState;
    public float fallSpeed = 15f;

    /// <summary>Creates the bubble it sends; the players' bubble when not set.</summary>
    public Func<Scene, Vector3, GameObject>? speakBubble;

    public float talkDuration = 0.4f;

    /// <summary>Time of the last lie; far in the past until one is told.</summary>
    public float talkStarted = float.NegativeInfinity;

    public static readonly InhabitantKind LyingKind = new(entityIds.LyingOne, wakeOrder: 30, stepOrder: 20,
        go => go.AddComponent<LyingOne>(), ["fallSpeed", "talkDuration"]);

    public override InhabitantKind Kind => LyingKind;

    /// <summary>As the lazy one's: the state starts idle (a lie being told goes on: its time decides).</summary>
    public override void TriggerAwake()
    {
        bool first = WakeCommon();
        state = States.idle;
        EnterGrid(first);
    }

    public override void StepFrame() => LyingUpdate();

    public override void ApplyValues(StagePlacement p)
    {
        base.ApplyValues(p);
        fallSpeed = p.GetFloat("fallSpeed") ?? fallSpeed;
        talkDuration = p.GetFloat("talkDuration") ?? talkDuration;
    }

    /// <summary>Resting or talking it passes the talk on with the other kind; otherwise the bubble passes through it.</summary>
    public override BubbleAnswer HearBubble(SpeakBubble bubble)
    {
        if (state is not (States.idle or States.talking))
            return BubbleAnswer.FlyOn;
        bubble.Claim(SpeakBubble.Reaction.lie); // before the new bubble exists: nothing may meet the old one again
        TellALie(SpeakBubble.DominantAxis(bubble.moveDir), bubble.speakType);
        return new BubbleAnswer(SpeakBubble.Reaction.lie, true);
    }

    public void LyingUpdate()
    {
        if (paused || tileMap == null)
            return;
        RefreshState();
        Execute();
        if (state != lastState)
            StateChangedThisFrame();
        lastState = state;
    }

    /// <summary>
    /// A bubble of kind <paramref name="type"/> flying along <paramref name="moveDirIncomming"/> reached it:
    /// it faces the way the talk travels and sends a bubble of the other kind on from its own cell.
    /// </summary>
    public void TellALie(Vector3 moveDirIncomming, SpeakBubble.speakTypes type)
    {
        var flat = new Vector3(moveDirIncomming.X, 0f, moveDirIncomming.Z);
        if (animController != null)
        {
            animController.target = transform.position + flat;
            animController.DoTalk();
        }
        if (moveDirIncomming.X == 0f && moveDirIncomming.Z == 0f)
            return;

        var at = transform.position;
        var go = speakBubble != null ? speakBubble(scene, at) : SpeakBubble.Create(scene, at);
        go.transform.position = at;
        var bubble = go.GetComponent<SpeakBubble>() ?? go.AddComponent<SpeakBubble>();
        if (type == SpeakBubble.speakTypes.Brak)
        {
            bubble.SetSpeakType(SpeakBubble.speakTypes.Tuvo);
            Audio.Play(lyingTuvoSound, at);
        }
        else
        {
            bubble.SetSpeakType(SpeakBubble.speakTypes.Brak);
            Audio.Play(lyingBrakSound, at);
        }
        bubble.IsLyingBubble(true);
        bubble.moveDir = UnitOrZero(flat);
        bubble.SetParentPos(currentTilePos);
        if (entityComp != null)
            bubble.SetParentEntity(entityComp);
        talkStarted = Time.time;
        state = States.talking;
    }

    /// <summary>Undo teleport and the cold one's swap; in the bottom layer the state stays as it is.</summary>
    public override void BeamMe(Vector3 pos)
    {
        PlaceAt(pos);
        if (pos.Y != 0f)
            state = States.idle;
    }

    public override string StateName => state.ToString();

    public override bool IsDead => state == States.dead;

    public override bool IsAtRest => state is States.idle or States.dead;

    protected override void LieDead() => state = lastState = States.dead;

    // A lie told before the restore belongs to another play: it must not keep the lying one talking.
    protected override void ForgetMotion() => talkStarted = float.NegativeInfinity;

    public void RefreshState()
    {
        var g = tileMap!;
        var c = currentTilePos;
        float since = Time.time - talkStarted;
        if (c.Y == 0f)
            state = States.dead;
        else if (since < talkDuration)
            state = States.talking;
        else if (lastState == States.fall && g.isGrounded(c))
            state = States.hit;
        else if (state == States.talking && since > talkDuration)
            state = States.idle;
        else if (!g.isGrounded(c))
            state = States.fall;
        else if (AtTarget && state != States.talking)
            state = States.idle;
        else if (g.isFree(target) && !g.FallToDeath(target))
            state = state == States.talking ? States.talking : States.idle;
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
            case States.fall:
                FallStep(fallSpeed, 3);
                a?.DoFall();
                break;
            case States.hit:
                Audio.Play(DeadOne.landingSound, transform.position);
                a?.DoHit();
                break;
            case States.turnBack:
                transform.position = currentTilePos;
                target = currentTilePos;
                tileMap!.MoveEntityInTiles(entityComp!, target, target, 3);
                break;
            case States.deny:
                target = currentTilePos;
                break;
            case States.dead:
                if (lastState != States.dead)
                    DieHere();
                break;
        }
    }
}
