using System.Numerics;
using Kestrelmoor.Engine.Core;
using Kestrelmoor.Engine.Presentation;

namespace Kestrelmoor.Rules;

/// <summary>
/// The pictures the rules put on a stage as things happen, made by the presentation
/// (<see cref="StagePictures.Current"/>). The rules say what and where; how it looks is the
/// presentation's. An effect may be none: the rules never depend on a picture being there.
/// </summary>
public interface IStagePictures
{
    /// <summary>One cell's segment of a blowing one's air column; kept in a pool and shown while the column stands there.</summary>
    GameObject AirSegment(Scene scene);

    /// <summary>One spark of the cold one's beam, kept in a pool and placed along the beam.</summary>
    GameObject BeamSegment(Scene scene);

    /// <summary>The flash at either end of a beam; removes itself.</summary>
    GameObject? BeamFlash(Scene scene, Vector3 at);

    /// <summary>The clips of a speech bubble ("Heart" for Tuvo's talk, "Bolt" for Brak's).</summary>
    SpriteAnimationLibrary? BubbleClips { get; }

    /// <summary>Where a bubble did something, in the colour of its speaker; removes itself.</summary>
    GameObject? BubbleBurst(Scene scene, Vector3 at, SpeakBubble.speakTypes speaker);

    /// <summary>The reveal of a hidden object: an effect that plays its clip "Appear" and removes itself.</summary>
    GameObject? AppearEffect(Scene scene, Vector3 at);

    /// <summary>Gives a goodie on <paramref name="cell"/> its figure and shadow (<see cref="Goodie.spriteRenderer"/>, <see cref="Goodie.blobShadow"/>).</summary>
    void DressGoodie(Goodie goodie, Vector3 cell);

    /// <summary>Lays a switch's plates under <paramref name="switchObject"/>; returns the lit one, the switch shows it while it is off.</summary>
    Renderer? DressSwitch(Transform switchObject);
}
