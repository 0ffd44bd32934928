using Kestrelmoor.Engine.Core;
using Kestrelmoor.Engine.Services;

namespace Kestrelmoor.Game.Shell.Menus;

/// <summary>Loads the scene named <see cref="levelToLoad"/> as soon as its scene starts (a redirect).</summary>
public sealed class LoadStage : Component
{
    public string levelToLoad = "WorldMap_02";

    protected override void Start()
    {
        if (MenuLoader.Problem(levelToLoad) is { } problem)
        {
            Log.Warn($"LoadStage: {problem}");
            return;
        }
        SceneManager.LoadSceneAsync(levelToLoad);
    }
}
