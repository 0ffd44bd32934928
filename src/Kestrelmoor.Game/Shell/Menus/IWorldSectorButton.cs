using System.Numerics;
using Kestrelmoor.Game.Flow;

namespace Kestrelmoor.Game.Shell.Menus;

/// <summary>A sector button on the map.</summary>
public interface IWorldSectorButton
{
    StageList.SectorKeys worldKey { get; }
    Vector3 MapPosition { get; }
}
