using System.Numerics;
using Kestrelmoor.Engine.Core;
using Kestrelmoor.Engine.Presentation;
using Kestrelmoor.Game.Stage;

namespace Kestrelmoor.Game.Presentation;

/// <summary>Builds the drawn figure of a player character: a child object with sprite, animators and controller.</summary>
public static class CharacterFigure
{
    public const string figureName = "Figure";

    /// <summary>Adds the figure under <paramref name="character"/> and returns its controller.</summary>
    public static AnimationController Create(GameObject character, entityIds kind)
    {
        var sheet = CharacterArt.Get(kind);
        var fig = character.scene.CreateObject(figureName, character.transform);
        fig.transform.localPosition = Vector3.Zero;
        var sprite = fig.AddComponent<SpriteRenderer>();
        sprite.billboard = true;
        var clips = fig.AddComponent<SpriteAnimator>();
        clips.library = sheet.library;
        var animator = fig.AddComponent<Animator>();
        animator.runtimeAnimatorController = sheet.controller;
        var dust = fig.AddComponent<ParticleEmitter>();
        dust.color = new Color(0.85f, 0.8f, 0.7f, 0.9f);
        dust.burstCount = 10;
        dust.speed = 1.2f;
        dust.lifetime = 0.35f;
        var ctrl = fig.AddComponent<AnimationController>();
        ctrl.hitDust = dust;
        ctrl.simpleSprite = sprite;
        ctrl.animatedSprite = animator;
        ctrl.parentEntity = character.GetComponent<GameEntity>();
        if (character.GetComponent<AnimationSoundTrigger>() == null)
            character.AddComponent<AnimationSoundTrigger>();
        return ctrl;
    }
}
