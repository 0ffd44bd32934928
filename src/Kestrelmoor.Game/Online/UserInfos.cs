namespace Kestrelmoor.Game.Online;

/// <summary>One user's statistics from the web service.</summary>
public partial class UserInfos
{
    public string userId = "";
    public int avatarId;
    /// <summary>The user's money, shown as "mud".</summary>
    public int money;
    public List<string> levelsSolved = new();
    /// <summary>Three entries per created stage: uniqueID, name, earned amount.</summary>
    public List<string> levelsCreatedInfoStream = new();
    public string memberSince = "";
    /// <summary>Empty in a record whose fetch failed.</summary>
    public string userName = "";
}

/// <summary>The logged-in user object of the direct account flow; its text form is its type name.</summary>
#pragma warning disable CS8981 // the lower-case name is part of an uploaded stage's id
public partial class user
#pragma warning restore CS8981
{
    public string name = "";
    public int avatarId;
    public string email = "";

    public override string ToString() => "user";
}
