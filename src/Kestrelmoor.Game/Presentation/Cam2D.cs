namespace Kestrelmoor.Game.Presentation;

/// <summary>The stage camera of flat stages: only the finish spin of the stage group runs.</summary>
public sealed class Cam2D : CamController
{
    protected override void Awake() => is2D = true;
}
