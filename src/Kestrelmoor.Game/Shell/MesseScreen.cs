using Kestrelmoor.Engine.Controls;
using Kestrelmoor.Engine.Core;

namespace Kestrelmoor.Game.Shell;

/// <summary>The idle screen of the installation: any press starts the first stage.</summary>
public sealed class MesseScreen : Component
{
    private bool loading;

    protected override void Update()
    {
        if (loading || !(Input.anyKeyDown || Input.touchCount > 0))
            return;
        string target = SceneManager.Exists(ExhibitionMode.FirstStage) ? ExhibitionMode.FirstStage : "StartScreen";
        if (!SceneManager.Exists(target))
            return;
        loading = true;
        SceneManager.LoadSceneAsync(target);
    }
}
