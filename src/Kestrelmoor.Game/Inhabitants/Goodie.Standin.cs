using System.Numerics;
using Kestrelmoor.Engine.Core;
using Kestrelmoor.Game.Persistence;

namespace Kestrelmoor.Game.Inhabitants;

// Stand-in until the goodies land: the fields and calls the stage flow uses.
public sealed class Goodie : Component
{
    public bool isBonusUnlockItem;
    public string bonusStageToUnlock = "";
    public bool collected;
    public Vector3 myTilePos;
    public SaveableVector3 savePos = new();

    public void Init()
    {
        int x = (int)transform.position.X;
        savePos = new SaveableVector3 { x = x, y = x, z = x };
        myTilePos = transform.position;
    }

    public void SetCollected() => collected = true;
}
