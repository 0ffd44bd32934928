/*
 * Gives the rules their visuals through one replaceable IStagePictures. Current reads and writes a
 * Slot held by the current EngineHost, so each simulation has its own, and Bare answers until
 * another is set.
 */
using System.Numerics;
using Kestrelmoor.Engine.Core;
using Kestrelmoor.Engine.Hosting;
using Kestrelmoor.Engine.Presentation;

namespace Kestrelmoor.Rules;

/// <summary>The stage pictures of the current simulation: none until the presentation installs its own.</summary>
public static class StagePictures
{
    public static IStagePictures Current
    {
        get => EngineHost.Current.Feature<Slot>().pictures;
        // Setting null goes back to None, so readers of Current need no null check.
        set => EngineHost.Current.Feature<Slot>().pictures = value ?? None;
    }

    /// <summary>No pictures: pooled parts are bare objects, effects are not made.</summary>
    public static readonly IStagePictures None = new Bare();

    internal sealed class Slot
    {
        public IStagePictures pictures = None;
    }

    private sealed class Bare : IStagePictures
    {
        public SpriteAnimationLibrary? BubbleClips => null;

        /// <summary>
        /// Segments must be real objects even without pictures, whereas the effects below may be
        /// null and callers have to allow for that.
        /// </summary>
        public GameObject AirSegment(Scene scene) => scene.CreateObject("AirStream");

        public GameObject BeamSegment(Scene scene) => scene.CreateObject("BeamSegment");

        public GameObject? BeamFlash(Scene scene, Vector3 at) => null;

        public GameObject? BubbleBurst(Scene scene, Vector3 at, SpeakBubble.speakTypes speaker) => null;

        public GameObject? AppearEffect(Scene scene, Vector3 at) => null;

        public void DressGoodie(Goodie goodie, Vector3 cell)
        {
        }

        /// <summary>
        /// Null makes BuildSwitch add nothing to triggerVis.
        /// </summary>
        public Renderer? DressSwitch(Transform switchObject) => null;
    }
}
