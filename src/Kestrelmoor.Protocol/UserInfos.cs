namespace Kestrelmoor.Protocol;

/// <summary>One user's statistics as the service reports them. Both account flows use this record.</summary>
public sealed class UserInfos
{
    public string userId = "";
    public int avatarId;
    public int money;
    public List<string> levelsSolved = new();
    /// <summary>Three entries per created stage: uniqueID, name, earned amount.</summary>
    public List<string> levelsCreatedInfoStream = new();
    public string memberSince = "";
    /// <summary>Empty in a record whose fetch failed or whose reply named no user.</summary>
    public string userName = "";

    public int LevelsSolvedCount => levelsSolved.Count;

    public int LevelsCreatedCount => levelsCreatedInfoStream.Count / 3;

    /// <summary>True when the record came from a successful fetch that named a user.</summary>
    public bool IsValid => !string.IsNullOrEmpty(userName);

    public bool HasCreated(string uniqueID)
    {
        // Only the first entry of each triple is a stage id; a stage name may look like one.
        for (int i = 0; i < levelsCreatedInfoStream.Count; i += 3)
            if (levelsCreatedInfoStream[i] == uniqueID)
                return true;
        return false;
    }

    /// <summary>The marker state of a shared stage for this user: 0 created, 1 solved, 2 neither.</summary>
    public int StageStateFor(string uniqueID) =>
        HasCreated(uniqueID) ? 0 : levelsSolved.Contains(uniqueID) ? 1 : 2;
}
