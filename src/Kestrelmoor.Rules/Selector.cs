using System.Numerics;
using Kestrelmoor.Engine.Core;
using Kestrelmoor.Engine.Hosting;

namespace Kestrelmoor.Rules;

/// <summary>The marker over the selected character: it glides to a newly selected one, then sits on it.</summary>
public sealed class Selector : Component
{
    public enum States
    {
        follow = 0,
        locked = 1,
    }

    /// <summary>Raised with the newly selected player character (its stage object) on every switch.</summary>
    public static Signal<GameObject> OnCharacterSwitch => EngineHost.Current.Feature<SwitchSlot>().signal;

    internal sealed class SwitchSlot
    {
        public readonly Signal<GameObject> signal = new();
    }

    public States state = States.follow;

    public GameObject? target;

    public void Switch(GameObject t)
    {
        target = t;
        OnCharacterSwitch.Raise(t);
        state = States.follow;
    }

    protected override void Update()
    {
        if (target == null || target.IsDestroyed)
            return;
        Vector3 goal = target.transform.position;
        if (state == States.follow)
        {
            transform.position = Vector3.Lerp(transform.position, goal, 0.5f);
            if (Vector3.Distance(transform.position, goal) < 0.1f)
                state = States.locked;
        }
        else
            transform.position = goal;
    }
}
