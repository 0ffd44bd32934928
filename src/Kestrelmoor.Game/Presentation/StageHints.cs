using System.Numerics;
using Kestrelmoor.Engine.Core;
using Kestrelmoor.Engine.Presentation;
using Kestrelmoor.Game.Flow;
using Kestrelmoor.Rules;

namespace Kestrelmoor.Game.Presentation;

/// <summary>
/// The stage kind "Hint": a line of the text table floating over a cell of a teaching stage, which fades
/// away once the player has clicked a few times (<see cref="FadeAwayAfterClick"/>). It takes no cell of
/// the grid and waits, paused, until the stage is played.
/// <code>{ "kind": "Hint", "cell": [3, 3, 1], "values": { "text": "Hint_Walk", "clicks": 2 } }</code>
/// </summary>
public static class StageHints
{
    public const string Kind = StageObjectFactory.HintKind;

    /// <summary>How far above the cell's floor the text floats.</summary>
    public const float Lift = 0.9f;

    public static readonly Color TextColor = new(0.16f, 0.13f, 0.1f, 1f);

    public static void Register() => StageObjectFactory.Register(Kind, Build, StageObjectFactory.ValidateHint);

    private static GameObject Build(StageBuildContext context, StagePlacement placement, int index)
    {
        var go = context.scene.CreateObject($"{Kind} {index}", context.root);
        go.transform.position = placement.cell.ToVector3() + new Vector3(0, Lift, 0);
        go.AddComponent<StageObject>().Set(placement, index);
        var text = go.AddComponent<TextMesh>();
        // A simulation without the text table (the solver's, a headless run) shows nothing and warns of nothing.
        string key = placement.GetString("text")!;
        text.text = Localization.Table?.TryGet(key, Localization.FallbackLanguage, out _) == true ? Localization.Get(key) : "";
        Fonts.RequireText(text.text);
        text.color = TextColor;
        text.characterSize = 0.22f;
        text.overBlocks = true;
        var fade = go.AddComponent<FadeAwayAfterClick>();
        fade.text = text;
        fade.clicksBeforeFadeAway = placement.GetInt("clicks") ?? fade.clicksBeforeFadeAway;
        // The stage flow resumes it with everything else when play starts.
        go.AddComponent<Pause>().pauseAnimationOnStart = true;
        return go;
    }
}
