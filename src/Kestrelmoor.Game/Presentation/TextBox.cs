using System.Collections;
using Kestrelmoor.Engine.Core;
using Kestrelmoor.Engine.Presentation;

namespace Kestrelmoor.Game.Presentation;

/// <summary>
/// The stage title: "STAGE " and the active scene's name. After a second it shows at full strength and
/// then fades out over two seconds, faster as it goes.
/// </summary>
public sealed class TextBox : Component
{
    public UiText? tm;

    public const string Prefix = "STAGE ";

    protected override void Start()
    {
        if (tm == null)
            return;
        tm.text = Prefix + (SceneManager.ActiveScene?.name ?? scene.name);
        tm.color = tm.color.WithAlpha(0f);
        StartCoroutine(Fade());
    }

    private IEnumerator Fade()
    {
        yield return new WaitForSeconds(1f);
        if (tm == null)
            yield break;
        float opacity = 1f;
        tm.color = tm.color.WithAlpha(opacity);
        float elapsed = 0f;
        while (elapsed < 2f)
        {
            opacity += Math.Min(1f, Math.Max(0f, elapsed / 2f)) * (0f - opacity);
            tm.color = tm.color.WithAlpha(opacity);
            elapsed += Time.deltaTime;
            yield return null;
        }
    }
}
