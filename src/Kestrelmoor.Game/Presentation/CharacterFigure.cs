using System.Numerics;
using Kestrelmoor.Engine.Core;
using Kestrelmoor.Engine.Presentation;
using Kestrelmoor.Rules;

namespace Kestrelmoor.Game.Presentation;

/// <summary>Builds the drawn figure of a player character or an inhabitant: a child object with sprite, animators and controller.</summary>
public static class CharacterFigure
{
    public const string figureName = "Figure";

    /// <summary>World height of the figure's picture.</summary>
    public const float figureSize = 1.3f;

    /// <summary>Adds the figure under <paramref name="character"/> and returns its controller.</summary>
    public static AnimationController Create(GameObject character, entityIds kind) =>
        Create(character, CharacterArt.IsCharacter(kind) ? CharacterArt.Get(kind) : InhabitantArt.Get(kind));

    /// <summary>Adds a figure drawn from <paramref name="sheet"/> under <paramref name="character"/>.</summary>
    public static AnimationController Create(GameObject character, CharacterSheet sheet)
    {
        var fig = character.scene.CreateObject(figureName, character.transform);
        // Drawn a little larger than a cell, lifted so the feet stay on the cell's floor.
        fig.transform.localPosition = new Vector3(0, (figureSize - 1f) * 0.5f, 0);
        var sprite = fig.AddComponent<SpriteRenderer>();
        sprite.billboard = true;
        sprite.size = figureSize;
        // A figure behind a raised block still shows through it, faintly.
        sprite.xray = true;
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
