using System.Numerics;
using Kestrelmoor.Engine.Core;

namespace Kestrelmoor.Rules;

/// <summary>Carried by every placed stage object; the grid learns the stage's occupants from these.</summary>
public sealed class GameEntity : Component
{
    public entityIds entityId;

    /// <summary>The cell the object occupies, kept up to date by the moving objects.</summary>
    public Vector3 currentTilePos;

    public bool isInGame = true;

    /// <summary>Cost of the object in the level editor's budget.</summary>
    public int price;

    /// <summary>Icon name in the level editor palette.</summary>
    public string editorSpriteName = "";

    public int xPos() => (int)transform.position.X;

    public int yPos() => (int)transform.position.Y;

    public int zPos() => (int)transform.position.Z;

    public int xRot() => (int)transform.eulerAngles.X;

    public int yRot() => (int)transform.eulerAngles.Y;

    public int zRot() => (int)transform.eulerAngles.Z;

    /// <summary>True for a position with a fractional part or below the floor: marks misplaced objects while authoring.</summary>
    public bool IsOffGrid(Vector3 p) =>
        p.X != MathF.Truncate(p.X) || p.Y != MathF.Truncate(p.Y) || p.Z != MathF.Truncate(p.Z)
        || transform.position.Y < 0;

    public bool IsPlayerCharacter => entityId is entityIds.Tuvo or entityIds.Brak;
}
