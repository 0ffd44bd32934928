using Kestrelmoor.Engine.Core;
using Kestrelmoor.Engine.Presentation;

namespace Kestrelmoor.Rules;

/// <summary>A clickable unit cube on top of something one can stand on (an inhabitant, a button, the other character).</summary>
public sealed class WalkBox : Component
{
    public BoxCollider? clickArea;
    public Renderer? box;

    protected override void Awake()
    {
        clickArea = GetComponent<BoxCollider>();
        box = gameObject.GetComponentInChildren<Renderer>(includeInactive: true);
    }

    /// <summary>Turns the click area and the visible box on or off together.</summary>
    public void SetActive(bool b)
    {
        clickArea ??= GetComponent<BoxCollider>();
        if (clickArea != null)
            clickArea.enabled = b;
        if (box != null)
            box.visible = b;
        gameObject.SetActive(b);
    }
}
