using Kestrelmoor.Engine.Core;

namespace Kestrelmoor.Game.Shell;

/// <summary>Switches off what an installation must not offer (quit, settings, shop links).</summary>
public sealed class MesseHider : Component
{
    public readonly List<GameObject> messeObjectsToHide = new();

    protected override void Start()
    {
        foreach (var o in messeObjectsToHide)
            o.SetActive(false);
    }
}
