using Kestrelmoor.Engine.Core;
using Kestrelmoor.Engine.Services;

namespace Kestrelmoor.Rules;

/// <summary>Goes back to the very first scene of the game as soon as its object is created.</summary>
public sealed class Restart : Component
{
    protected override void Awake()
    {
        if (SceneManager.sceneCountInBuildSettings == 0)
        {
            Log.Error("Restart: no scenes are registered, nothing to go back to");
            return;
        }
        SceneManager.LoadScene(0);
    }
}
