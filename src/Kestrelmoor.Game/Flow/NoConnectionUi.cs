using Kestrelmoor.Engine.Core;

namespace Kestrelmoor.Game.Flow;

/// <summary>Marks the scene's no-connection panel; shown and hidden by the online clients.</summary>
public sealed class NoConnectionUi : Component
{
}
