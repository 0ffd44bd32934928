/*
 * Each LateUpdate cuts the marker out of the label, turning "12 <sprite=0>" into "12", and
 * switches the icon on in its place.
 */
using Kestrelmoor.Engine.Core;
using Kestrelmoor.Engine.Presentation;

namespace Kestrelmoor.Game.Shell.Menus;

/// <summary>Shows " &lt;sprite=0&gt;" in a label as the goodie icon beside the number.</summary>
public sealed class GoodieText : Component
{
    public const string Marker = " <sprite=0>";
    public UiText? label;
    public GameObject? icon;
    public string shown = "";

    protected override void LateUpdate()
    {
        if (label == null)
            return;
        string t = label.text;
        bool has = t.Contains(Marker, StringComparison.Ordinal);
        if (has)
        {
            label.text = t.Replace(Marker, "", StringComparison.Ordinal);
            shown = t;
        }
        // The marker is already gone from the label on later frames, so the remembered text in
        // shown keeps the icon on.
        icon?.SetActive(has || shown.Contains(Marker, StringComparison.Ordinal));
    }
}
