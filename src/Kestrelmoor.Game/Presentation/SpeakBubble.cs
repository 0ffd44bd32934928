using System.Numerics;
using Kestrelmoor.Engine.Core;
using Kestrelmoor.Engine.Presentation;
using Kestrelmoor.Game.Stage;

namespace Kestrelmoor.Game.Presentation;

/// <summary>
/// A talk on its way: launched by a speaker toward the aimed cell, carrying whose talk it is. The
/// launch sets the fields below; the flight and what the bubble does on contact belong to the bubble's
/// own behaviour.
/// </summary>
public sealed class SpeakBubble : Component
{
    public enum speakTypes
    {
        Tuvo = 0,
        Brak = 1,
    }

    public speakTypes speakType;
    public bool lyingBubble;
    public int typeDirModifier = 1;
    public Vector3 moveDir;
    public SpriteAnimator? animatedSprite;
    public Func<Scene, Vector3, GameObject>? hitParticle;
    public float speed = 5f;
    public map? tilemap;
    public Vector3 parentPos;
    public GameEntity? parentEntity;
    public string heartAnimation = "Heart";
    public string boltAnimation = "Bolt";

    protected override void Start()
    {
        tilemap = scene.FindObjectOfType<map>();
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
}
