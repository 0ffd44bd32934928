using System.Numerics;
using Kestrelmoor.Engine.Core;

namespace Kestrelmoor.Rules;

/// <summary>
/// What the rules tell a character's figure: where it heads and what it is doing. The presentation's
/// figure, a component on a child of the character, fills it and picks the clips; the rules only tell
/// it, they never read a picture back.
/// </summary>
public interface ICharacterFigure
{
    Transform transform { get; }

    /// <summary>The point the character heads for or talks to; the figure faces it.</summary>
    Vector3 target { get; set; }

    void DoIdle();

    void DoWalk();

    void DoJump();

    void DoFall();

    void DoHit();

    void DoHitting();

    void DoBounce();

    void DoBouncing();

    void DoTalk();

    void DoBlocked();

    void DoDead();

    /// <summary>Hovering in an air column, shown over whatever else it does.</summary>
    void DoHover();

    void DoStopHover();

    /// <summary>A clip of the figure's own by name (the cold one's beam).</summary>
    void PlayClip(string clip);
}
