namespace Kestrelmoor.Protocol;

/// <summary>One shared stage of the service's level list, with every list field.</summary>
public sealed class LevelInfos
{
    public string LevelName = "";
    public string creator = "";
    public string levelString = "";
    public string uniqueID = "";
    public string creatorId = "";
    public int bestSolution;
    public int price;
}
