namespace Kestrelmoor.Game.Shell.Menus;

/// <summary>What the world selection pauses.</summary>
public interface IWorldPausable
{
    void SetPaused(bool input);
}
