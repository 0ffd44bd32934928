using Kestrelmoor.Engine.Core;
using Kestrelmoor.Game.App;

namespace Kestrelmoor.Game.Stage;

/// <summary>
/// Turns on pointer and key input for the stage grid of its scene: the grid's driver calls these hooks,
/// which run the grid's own input, selection and walk-box operations.
/// </summary>
public sealed class StageInput : Component, IStageInput
{
    private map? tileMap;

    public void FindStageControls(map grid)
    {
        tileMap = grid;
        grid.FindStageControls();
    }

    public void CreateClickFeedback() => tileMap?.CreateClickFeedback();

    public void ShowSelection(GameEntity character) => tileMap?.ShowSelection(character);

    public void InitWalkBoxPool() => tileMap?.InitWalkBoxPool();

    public void RefreshWalkBoxes() => tileMap?.PlaceWalkBoxes();

    /// <summary>A named control of the input manager; none pressed while there is no manager.</summary>
    public bool GetButtonDown(string buttonName)
    {
        var im = tileMap?.inputManager ?? InputManager.Find();
        return im != null && im.GetButtonDown(buttonName);
    }

    public void SwitchCharactersFollow() => tileMap?.SwitchCharactersFollow();

    public void UpdateJustClicked() => tileMap?.UpdateJustClicked();

    public void JustClickedGameObj() => tileMap?.JustClickedGameObj();

    public void UpdateNonMobileState() => tileMap?.UpdateNonMobileState();

    public void ExecuteCharStates() => tileMap?.ExecuteCharStates();

    public void StoreClickState() => tileMap?.StoreClickState();
}
