/*
 * Picks a facing for a character figure and plays the matching animation state on it. Callers
 * store a goal with SetTarget; SetWalkDir then compares the line between that goal and the
 * character's tile with the camera's view, and writes the result to myDir and the sprite's
 * mirroring. Most actions run SetWalkDir first, then use the clip group of myDir to choose one of
 * five state names for layer 0. Idle, blocked and fall reuse the facing already in myDir, so they
 * depend on the last call that set it. Hover is separate: it is shown and hidden through the
 * weight of layer 1.
 */
using System.Globalization;
using System.Numerics;
using Kestrelmoor.Engine.Core;
using Kestrelmoor.Engine.Hosting;
using Kestrelmoor.Engine.Mathx;
using Kestrelmoor.Engine.Presentation;
using Kestrelmoor.Engine.Services;
using Kestrelmoor.Engine.Sound;
using Kestrelmoor.Rules;

namespace Kestrelmoor.Game.Presentation;

/// <summary>
/// Turns what a character does and where it heads into an animation state: one of eight facings
/// relative to the camera, the clip group of that facing, and the sprite mirrored for left-facing views.
/// Sits on the figure, a child of the character's stage object.
/// </summary>
public sealed class AnimationController : Component, ICharacterFigure
{
    /// <summary>
    /// Facings are as seen on screen: the up values and back head away from the camera, the down
    /// values and forward head towards it.
    /// </summary>
    public enum faceDir
    {
        upRight = 0,
        upLeft = 1,
        downRight = 2,
        downLeft = 3,
        right = 4,
        left = 5,
        forward = 6,
        back = 7,
    }

    /// <summary>Facings fall into five groups that share one set of clips.</summary>
    public enum ClipGroup
    {
        up,
        down,
        side,
        front,
        back,
    }

    /// <summary>Random source for the start facing and idle cycle offsets; a replay seeds it to draw the same frames.</summary>
    public static Random random
    {
        get => EngineHost.Current.Feature<RandomSlot>().random;
        set => EngineHost.Current.Feature<RandomSlot>().random = value;
    }

    /// <summary>One random source per simulation: hosts side by side draw their own sequences.</summary>
    internal sealed class RandomSlot
    {
        public Random random = new();
    }

    public faceDir myDir = faceDir.downRight;
    public Animator? animatedSprite;
    public SpriteRenderer? simpleSprite;

    public string blockedSideUp = "BlockedUp";
    public string blockedSideDown = "BlockedDown";
    public string blockedBackClip = "BlockedBack";
    public string blockedFrontClip = "BlockedFront";
    public string blockedSideClip = "BlockedSide";

    public string walkDownClip = "WalkDown";
    public string walkUpClip = "WalkUp";
    public string walkForwardClip = "WalkFront";
    public string walkBackClip = "WalkBack";
    public string walkSideClip = "WalkSide";

    public string idleDownClip = "IdleDown";
    public string idleUpClip = "IdleUp";
    public string idleBackClip = "IdleBack";
    public string idleFrontClip = "IdleFront";
    public string idleSideClip = "IdleSide";

    public string jumpDownClip = "JumpDown";
    public string jumpUpClip = "JumpUp";
    public string jumpBackClip = "JumpBack";
    public string jumpFrontClip = "JumpFront";
    public string jumpSideClip = "JumpSide";

    public string hitDownClip = "HitDown";
    public string hitUpClip = "HitUp";
    public string hitBackClip = "HitBack";
    public string hitFrontClip = "HitFront";
    public string hitSideClip = "HitSide";

    public string bounceDownClip = "BounceDown";
    public string bounceUpClip = "BounceUp";
    public string bounceBackClip = "BounceBack";
    public string bounceFrontClip = "BounceFront";
    public string bounceSideClip = "BounceSide";

    public string talkDownClip = "TalkDown";
    public string talkUpClip = "TalkUp";
    public string talkSideClip = "TalkSide";
    public string talkFrontClip = "TalkFront";
    public string talkBackClip = "TalkBack";

    public string deadClip = "Dead";

    public GameEntity? parentEntity;
    public ParticleEmitter? hitDust;
    /// <summary>
    /// Only X and Z influence the facing, because moveDir has no height.
    /// </summary>
    public Vector3 target { get; set; }
    public Camera? camera;
    /// <summary>
    /// Unit vector on the ground from the target back to the character, so it points opposite to
    /// the heading.
    /// </summary>
    public Vector3 moveDir;

    /// <summary>The hover state on animation layer 1.</summary>
    public const string hoverState = "Hover";

    /// <summary>
    /// The last arm takes faceDir.back and would also take a value outside the enum.
    /// </summary>
    public static ClipGroup GroupOf(faceDir d) => d switch
    {
        faceDir.upRight or faceDir.upLeft => ClipGroup.up,
        faceDir.downRight or faceDir.downLeft => ClipGroup.down,
        faceDir.right or faceDir.left => ClipGroup.side,
        faceDir.forward => ClipGroup.front,
        _ => ClipGroup.back,
    };

    public ClipGroup group => GroupOf(myDir);

    protected override void Start()
    {
        animatedSprite = GetComponent<Animator>();
        // A parentEntity assigned beforehand survives only when the parent is missing or carries
        // no GameEntity.
        parentEntity = transform.parent?.gameObject.GetComponent<GameEntity>() ?? parentEntity;
        simpleSprite = GetComponent<SpriteRenderer>();
        camera = Camera.main;
        // Draws 0 to 49 give downRight and 50 to 99 downLeft, an even split. Both use the same
        // down clip, so DoIdle can start it before SetWalkDir settles the facing and mirroring.
        myDir = random.Next(0, 100) >= 50 ? faceDir.downLeft : faceDir.downRight;
        DoIdle();
        SetWalkDir();
    }

    /// <summary>
    /// Only stores the goal; the facing changes at the next SetWalkDir.
    /// </summary>
    public void SetTarget(Vector3 pos) => target = pos;

    /// <summary>Recomputes the facing from the camera's view and the target, and the mirroring.</summary>
    public void SetWalkDir()
    {
        // A missing or destroyed camera is looked up again and the result kept in the field, so a
        // replaced main camera is picked up here.
        var cam = camera != null && !camera.IsDestroyed ? camera : camera = Camera.main;
        Vector3 f = cam != null ? cam.transform.forward : Vec.Forward;
        Vector3 camPos = cam != null ? cam.transform.position : Vector3.Zero;
        Vector3 tile = parentEntity != null ? parentEntity.currentTilePos : transform.position;

        moveDir = Vec.SafeNormalize(new Vector3(tile.X - target.X, 0f, tile.Z - target.Z));
        // Horizontal vector at right angles to the view: f = (0, 0, 1) gives r = (-1, 0, 0). As
        // moveDir also points backwards, an angle of 0 means heading right on screen and 180
        // heading left.
        Vector3 r = new(-f.Z, 0f, f.X);
        float lengths = r.Length() * moveDir.Length();
        float angle = 0f;
        // The guard avoids dividing by zero when the target is on the character's own column or
        // the camera looks straight down. The clamp keeps rounding errors from pushing the
        // quotient past 1, where Acos returns NaN.
        if (lengths >= 1e-15f)
            angle = MathF.Acos(Math.Clamp(Vector3.Dot(r, moveDir) / lengths, -1f, 1f)) * 57.29578f;
        // Whole degrees decide the sector: 15.4 becomes 15 and counts as right, 15.6 becomes 16
        // and counts as diagonal.
        angle = MathF.Round(angle, MidpointRounding.ToEven);
        // The sign tells away from towards. With the camera at (0, 10, -10), the character at the
        // origin and the target at (0, 0, 1), moveDir is (0, 0, -1) and s is 11; at 90 degrees
        // that gives back.
        float s = Vector3.Dot(moveDir, camPos - target);

        // When s is exactly 0, as when target and tile share X and Z, neither branch runs and the
        // previous facing stays.
        if (s > 0f)
            myDir = angle <= 15f ? faceDir.right : angle <= 70f ? faceDir.upRight : angle <= 110f ? faceDir.back : angle <= 165f ? faceDir.upLeft : faceDir.left;
        else if (s < 0f)
            myDir = angle <= 15f ? faceDir.right : angle <= 70f ? faceDir.downRight : angle <= 110f ? faceDir.forward : angle <= 165f ? faceDir.downLeft : faceDir.left;

        // Forward and back are mirrored too, not just the left facings.
        if (simpleSprite != null)
            simpleSprite.flipX = myDir is not (faceDir.upRight or faceDir.downRight or faceDir.right);
    }

    /// <summary>
    /// Leaves the facing alone. A random number is drawn only when the state changes, so additional
    /// draws would shift the shared sequence that a seeded replay relies on.
    /// </summary>
    public void DoIdle()
    {
        string s = Pick(idleUpClip, idleDownClip, idleSideClip, idleFrontClip, idleBackClip);
        // Asked by every resting figure each frame: the name alone, not the clip's timing.
        if (animatedSprite == null || animatedSprite.CurrentStateName(0) == s)
            return;
        // A random point of the cycle keeps several idle figures from bobbing in step.
        animatedSprite.Play(s, 0, (float)random.NextDouble());
    }

    public void DoWalk()
    {
        SetWalkDir();
        PlayBase(Pick(walkUpClip, walkDownClip, walkSideClip, walkForwardClip, walkBackClip));
    }

    public void DoJump()
    {
        // The facing must be updated before Pick reads it. The explicit start time of 0 begins the
        // jump at its first frame.
        SetWalkDir();
        animatedSprite?.Play(Pick(jumpUpClip, jumpDownClip, jumpSideClip, jumpFrontClip, jumpBackClip), 0, 0f);
    }

    public void DoHitting()
    {
        SetWalkDir();
        PlayBase(Pick(hitUpClip, hitDownClip, hitSideClip, hitFrontClip, hitBackClip));
    }

    public void DoBouncing()
    {
        SetWalkDir();
        PlayBase(Pick(bounceUpClip, bounceDownClip, bounceSideClip, bounceFrontClip, bounceBackClip));
    }

    public void DoTalk()
    {
        SetWalkDir();
        PlayBase(Pick(talkUpClip, talkDownClip, talkSideClip, talkFrontClip, talkBackClip));
    }

    /// <summary>
    /// Keeps the current facing instead of turning towards the target.
    /// </summary>
    public void DoBlocked() => PlayBase(Pick(blockedSideUp, blockedSideDown, blockedSideClip, blockedFrontClip, blockedBackClip));

    public void DoFall()
    {
        // Side, front and back have no case, so those figures keep the state they are in.
        switch (group)
        {
            case ClipGroup.up:
                PlayBase(idleUpClip);
                break;
            case ClipGroup.down:
                PlayBase(idleDownClip);
                break;
        }
    }

    /// <summary>
    /// Emits dust only; the hit animation is started by DoHitting.
    /// </summary>
    public void DoHit() => hitDust?.Emit();

    public void DoBounce()
    {
    }

    public void DoDead()
    {
        // One clip serves all facings. Without an animator this does nothing, but the log line and
        // the sound still follow.
        PlayBase(deadClip);
        Log.Info("DEAD" + Time.time.ToString(CultureInfo.InvariantCulture));
        Audio.Play("dead", transform.position);
    }

    public void DoHover()
    {
        if (animatedSprite == null)
            return;
        // Called every frame in an air column: name the layer, so no lookup runs each frame.
        animatedSprite.Play(hoverState, animatedSprite.HasState(1, hoverState) ? 1 : -1);
        animatedSprite.SetLayerWeight(1, 1f);
    }

    /// <summary>
    /// Hides the hover by weight alone; the state on layer 1 is not changed.
    /// </summary>
    public void DoStopHover() => animatedSprite?.SetLayerWeight(1, 0f);

    public void PlayClip(string clip) => animatedSprite?.Play(clip, 0);

    private void PlayBase(string state) => animatedSprite?.Play(state, 0);

    /// <summary>
    /// Arguments go up, down, side, front, back, which differs from the order of the clip fields
    /// above. All are strings, so a swapped pair compiles and shows the wrong view.
    /// </summary>
    private string Pick(string up, string down, string side, string front, string back) => group switch
    {
        ClipGroup.up => up,
        ClipGroup.down => down,
        ClipGroup.side => side,
        ClipGroup.front => front,
        _ => back,
    };
}
