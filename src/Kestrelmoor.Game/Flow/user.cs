namespace Kestrelmoor.Game.Flow;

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
