using Kestrelmoor.Engine.Core;
using Kestrelmoor.Engine.Services;

namespace Kestrelmoor.Game.Shell.Menus;

/// <summary>Keeps its object only on the platform it is for: 1 desktop, 0 phones.</summary>
public sealed class ActiveOnPlatform : Component
{
    public int setActiveForThis = 1;

    public static int CurrentPlatform() => Platform.isMobile ? 0 : 1;

    protected override void Start()
    {
        if (setActiveForThis != CurrentPlatform())
            gameObject.SetActive(false);
    }
}
