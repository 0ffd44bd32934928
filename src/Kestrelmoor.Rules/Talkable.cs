using Kestrelmoor.Engine.Core;

namespace Kestrelmoor.Rules;

/// <summary>Marks an inhabitant a player can talk to; the talk-target marker cycles through these.</summary>
public sealed class Talkable : Component
{
}
