using System.Numerics;

namespace Kestrelmoor.Rules;

/// <summary>The next good move from where the stage rests now.</summary>
public readonly record struct HintMove(HintKind kind, Vector3 at);
