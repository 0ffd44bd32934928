namespace Kestrelmoor.Rules;

/// <summary>
/// A part with its own pause flag (menu buttons, labels, map views, hints): <see cref="Pause"/> hands the
/// pause to it. What the flag does is the part's own business.
/// </summary>
public interface IPausable
{
    void SetPaused(bool paused);
}
