namespace Kestrelmoor.Rules;

/// <summary>The stage flow's side of a finish: a player character reports that it stands on a finish button.</summary>
public interface IStageFinish
{
    void TriggerFinish(MainChar character);
}
