using System.Numerics;

namespace Kestrelmoor.Rules;

/// <summary>One recorded object in one snapshot.</summary>
public readonly record struct SavePos(int entityNameId, Vector3 tilePos, bool isActive);
