namespace Kestrelmoor.Game.Flow;

/// <summary>One shared stage as the game keeps it for choosing and playing.</summary>
public partial class WorldInfo
{
    public string LevelName = "";
    public string creator = "";
    /// <summary>The user stage document's text.</summary>
    public string levelString = "";
    public string uniqueID = "";
    public string highscore = "";
    public bool isSolved;
}
