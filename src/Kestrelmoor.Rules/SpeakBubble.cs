using System.Numerics;
using Kestrelmoor.Engine.Core;
using Kestrelmoor.Engine.Presentation;
using Kestrelmoor.Engine.Sound;

namespace Kestrelmoor.Rules;

/// <summary>
/// A talk on its way: it leaves the speaker and flies in a straight line until it meets something, and
/// what it meets decides the effect. It looks ahead with a short ray every physics step and also reacts
/// when its trigger volume touches another collider; both ask the object met the same question
/// (<see cref="IHearsBubbles"/>), and whichever path reacts first uses the bubble up, so one bubble
/// changes at most one thing. A bubble that meets nothing ends when it leaves the grid.
/// </summary>
public sealed class SpeakBubble : Component
{
    public enum speakTypes
    {
        Tuvo = 0,
        Brak = 1,
    }

    /// <summary>What a bubble did when it met something; <see cref="none"/> while it flies.</summary>
    public enum Reaction
    {
        none,
        push,
        lie,
        swap,
        burst,
        leftStage,
    }

    public const float lookAhead = 0.2f;
    public const float triggerRadius = 0.15f;
    public const string explodeSound = "bubbleexplode";

    /// <summary>How far past the grid's edge a bubble may fly before it ends.</summary>
    public const float boundsMargin = 1f;

    public speakTypes speakType;
    public bool lyingBubble;
    public int typeDirModifier = 1;
    public Vector3 moveDir;
    public SpriteAnimator? animatedSprite;

    /// <summary>The burst spawned on a successful hit; the default is a small spray in the bubble's colour.</summary>
    public Func<Scene, Vector3, GameObject>? hitParticle;

    public float speed = 5f;
    public map? tilemap;
    public Vector3 parentPos;
    public GameEntity? parentEntity;
    public string heartAnimation = "Heart";
    public string boltAnimation = "Bolt";

    /// <summary>Longest flight of a bubble in a scene without a grid, in seconds.</summary>
    public float maxLifetime = 60f;

    private Rigidbody? body;
    private float launchedAt;

    /// <summary>The reaction that used the bubble up; a used bubble reacts to nothing more.</summary>
    public Reaction reaction { get; private set; }

    public bool consumed => reaction != Reaction.none;

    /// <summary>A bubble object: picture, trigger volume and moving body; the launcher sets direction, sender and kind.</summary>
    public static GameObject Create(Scene scene, Vector3 at)
    {
        var go = scene.CreateObject("SpeakBubble");
        go.transform.position = at;
        var sprite = go.AddComponent<SpriteRenderer>();
        sprite.billboard = true;
        sprite.size = 0.62f;
        sprite.sortingOrder = 5;
        var anim = go.AddComponent<SpriteAnimator>();
        anim.library = StagePictures.Current.BubbleClips;
        var trigger = go.AddComponent<SphereCollider>();
        trigger.radius = triggerRadius;
        trigger.isTrigger = true;
        go.AddComponent<Rigidbody>();
        var b = go.AddComponent<SpeakBubble>();
        b.animatedSprite = anim;
        return go;
    }

    protected override void Start()
    {
        tilemap = scene.FindObjectOfType<map>();
        body = GetComponent<Rigidbody>();
        launchedAt = Time.time;
        SetSpeakType(speakType);
    }

    public void SetSpeakType(speakTypes type)
    {
        typeDirModifier = type == speakTypes.Brak ? -1 : 1;
        animatedSprite ??= GetComponent<SpriteAnimator>();
        animatedSprite?.Play(type == speakTypes.Brak ? boltAnimation : heartAnimation);
        speakType = type;
    }

    public void IsLyingBubble(bool flag) => lyingBubble = flag;

    public void SetParentPos(Vector3 pos) => parentPos = pos;

    public void SetParentEntity(GameEntity entity) => parentEntity = entity;

    // ---------------------------------------------------------------- the look-ahead path

    protected override void FixedUpdate()
    {
        if (consumed)
            return;
        if (LeftStage())
        {
            Finish(Reaction.leftStage, effect: false, sound: false);
            return;
        }
        body ??= GetComponent<Rigidbody>();
        if (body != null)
            body.velocity = speed * moveDir;
        if (!scene.Physics.Raycast(transform.position, moveDir, out var hit, lookAhead))
            return;
        ReactToRay(hit.collider.gameObject);
    }

    /// <summary>What the look-ahead ray met; the flight is first reduced to its dominant horizontal axis.</summary>
    public Reaction ReactToRay(GameObject met)
    {
        if (consumed)
            return Reaction.none;
        moveDir = DominantAxis(moveDir);
        return React(met);
    }

    // ---------------------------------------------------------------- the trigger path

    protected override void OnTriggerEnter(Collider other)
    {
        if (!consumed && other.gameObject != gameObject)
            ReactToTrigger(other.gameObject);
    }

    /// <summary>What the trigger volume touched; answered by the same rule as the ray.</summary>
    public Reaction ReactToTrigger(GameObject met) => consumed ? Reaction.none : React(met);

    // The one rule of both paths: its own sender lets it pass; else the object met answers (an inhabitant
    // by its kind, a character, a blocker), a block bursts the bubble, anything else lets it fly on.
    private Reaction React(GameObject met)
    {
        var obj = Owner(met);
        if (parentEntity != null && obj == parentEntity.gameObject)
            return Reaction.none;
        var answer = (obj.GetComponent<IHearsBubbles>() ?? met.GetComponent<IHearsBubbles>()) is { } hearer
            ? hearer.HearBubble(this)
            : obj.GetComponent<GameEntity>() is { entityId: entityIds.Block } ? BubbleAnswer.Burst : BubbleAnswer.FlyOn;
        return answer.reaction == Reaction.none ? Reaction.none : Finish(answer.reaction, answer.effect);
    }

    /// <summary>Marks the bubble used before its effect runs (a lie sends a new bubble that must not meet this one again).</summary>
    public void Claim(Reaction r) => reaction = r;

    // ---------------------------------------------------------------- directions

    /// <summary>
    /// One cell along the dominant horizontal axis between the inhabitant at <paramref name="h"/> and the
    /// launch point (a tie goes to z): toward the speaker for Tuvo, away from it for Brak.
    /// </summary>
    public Vector3 PushDirection(Vector3 h)
    {
        var d = new Vector3(parentPos.X - h.X, 0f, parentPos.Z - h.Z);
        return Inhabitant.UnitOrZero(DominantAxis(d)) * typeDirModifier;
    }

    /// <summary>Keeps the larger horizontal component (z on a tie) and y; zeroes the other.</summary>
    public static Vector3 DominantAxis(Vector3 v) =>
        MathF.Abs(v.X) > MathF.Abs(v.Z) ? new Vector3(v.X, v.Y, 0f) : new Vector3(0f, v.Y, v.Z);

    // ---------------------------------------------------------------- ending

    public void SpeakSuccessFeedback(GameObject? hitObject)
    {
        var at = transform.position;
        var fx = hitParticle != null ? hitParticle(scene, at) : StagePictures.Current.BubbleBurst(scene, at, speakType);
        if (fx != null)
            fx.transform.position = at;
    }

    /// <summary>Removes the bubble with its pop.</summary>
    public void DestroyBubble()
    {
        if (reaction == Reaction.none)
            reaction = Reaction.burst;
        Silence();
        Audio.Play(explodeSound, transform.position);
        scene.Destroy(gameObject);
    }

    private Reaction Finish(Reaction r, bool effect, bool sound = true)
    {
        reaction = r;
        if (effect)
            SpeakSuccessFeedback(null);
        if (sound)
            DestroyBubble();
        else
        {
            Silence();
            scene.Destroy(gameObject);
        }
        return r;
    }

    // A used bubble stops and touches nothing more before it is removed at the end of the frame.
    private void Silence()
    {
        if (body != null)
            body.velocity = Vector3.Zero;
        foreach (var c in gameObject.GetComponents<Collider>())
            c.enabled = false;
        if (animatedSprite?.target is { } r)
            r.visible = false;
        if (GetComponent<SpriteRenderer>() is { } sprite)
            sprite.visible = false;
    }

    private bool LeftStage()
    {
        var g = tilemap;
        if (g == null || g.IsDestroyed || g.field == null)
            return Time.time - launchedAt > maxLifetime;
        var p = transform.position;
        var dim = g.fieldDimension;
        return p.X < -boundsMargin || p.Y < -boundsMargin || p.Z < -boundsMargin
            || p.X > dim.X - 1 + boundsMargin || p.Y > dim.Y - 1 + boundsMargin || p.Z > dim.Z - 1 + boundsMargin;
    }

    // A collider may sit on a child of the stage object; the object with the entity part is what was met.
    private static GameObject Owner(GameObject met)
    {
        for (var t = met.transform; t != null; t = t.parent)
            if (t.gameObject.GetComponent<GameEntity>() != null)
                return t.gameObject;
        return met;
    }
}
