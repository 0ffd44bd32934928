namespace Kestrelmoor.Game.Presentation;

/// <summary>The values of one command of the camera tour.</summary>
public sealed class CsParameters
{
    public float speed;
    public string aim = "";
    public string obbase = "";
    public float waitTime;
    public string csText = "";
}
