namespace Kestrelmoor.Rules;

/// <summary>
/// The player's named controls ("Undo", "Switch", ...) as the rules read them at their own turn of the
/// frame; the input layer's manager answers.
/// </summary>
public interface IButtonInput
{
    bool IsDestroyed { get; }

    bool GetButtonDown(string buttonName);
}
