/*
 * Builds the level select for the active sector: the sector's skin picks the sky colours, its
 * theme song the menu music, and a LevelSelect component is given the door, navigation, headline,
 * backdrops and buttons it works with. Backdrop makes the seven shapes behind the blocks for one
 * skin. LevelSelectHover waits until LevelSelect has made its blocks, then connects them and the
 * page and exit buttons to hover selection once.
 */
using System.Numerics;
using Kestrelmoor.Engine.Core;
using Kestrelmoor.Engine.Presentation;
using Kestrelmoor.Game.Flow;
using Kestrelmoor.Game.Shell.Menus;

namespace Kestrelmoor.Game.Shell.Scenes;

/// <summary>"HillSelect": the level select every sector shares, dressed by the active sector.</summary>
public static class LevelSelectScene
{
    public const string Name = "HillSelect";

    public static void Build(Scene scene)
    {
        // Read once while the scene is built, so the active sector must be set before the scene is
        // loaded.
        var sector = StageList.activeSectorKey;
        var skin = LevelSelect.SkinOf(sector);
        var (top, bottom) = skin switch
        {
            LevelSelect.LevelSelectSkins.Hill => (new Color(0.3f, 0.55f, 0.88f), new Color(0.72f, 0.88f, 0.7f)),
            LevelSelect.LevelSelectSkins.Book => (new Color(0.55f, 0.4f, 0.3f), new Color(0.96f, 0.9f, 0.78f)),
            LevelSelect.LevelSelectSkins.Space => (new Color(0.03f, 0.04f, 0.12f), new Color(0.2f, 0.16f, 0.36f)),
            _ => (new Color(0.4f, 0.2f, 0.45f), new Color(0.9f, 0.7f, 0.8f)),
        };
        MenuKit.MenuCamera(scene, top, bottom);
        string theme = MenuMusic.ThemeFor(StageList.GetSectorThemeSong(sector));
        var (root, door, nav) = MenuScenes.Common(scene, theme);

        var select = scene.CreateObject("LevelSelect").AddComponent<LevelSelect>();
        select.doorTrans = door;
        select._uiController = nav;
        // A rect of zero size, serving as a parent and anchor point for what LevelSelect places
        // under uiRoot.
        var area = MenuKit.Rect(scene, "Pages", root.transform, new Vector2(0.5f, 0.55f), Vector2.Zero, Vector2.Zero, 0);
        select.uiRoot = area.transform;
        // Space has a dark sky in the table above, so its headline takes Paper where the other
        // skins use Ink.
        select._headline = MenuKit.Label(scene, "Headline", root.transform, new Vector2(0.5f, 1f), new Vector2(0, -56), new Vector2(800, 64), "", 44, order: 20,
            color: skin == LevelSelect.LevelSelectSkins.Space ? MenuKit.Paper : MenuKit.Ink);
        // Backdrops for all four skins are built whatever the sector, and none is switched off
        // here; LevelSelect holds a reference to each. A new skin needs an entry here, a case
        // below and its own field, or it falls into bonusBG.
        foreach (var (n, s) in new[] { ("hillBG", LevelSelect.LevelSelectSkins.Hill), ("bookBG", LevelSelect.LevelSelectSkins.Book), ("spaceBG", LevelSelect.LevelSelectSkins.Space), ("bonusBG", LevelSelect.LevelSelectSkins.RUVANE) })
        {
            var bg = Backdrop(scene, n, s);
            switch (s)
            {
                case LevelSelect.LevelSelectSkins.Hill: select.hillBG = bg; break;
                case LevelSelect.LevelSelectSkins.Book: select.bookBG = bg; break;
                case LevelSelect.LevelSelectSkins.Space: select.spaceBG = bg; break;
                default: select.bonusBG = bg; break;
            }
        }
        select.prevButton = MenuKit.Button(scene, "PrevPage", root.transform, "\u2039", new Vector2(0f, 0.55f), new Vector2(60, 0), new Vector2(64, 96), null, order: 30, fontSize: 48);
        select.nextButton = MenuKit.Button(scene, "NextPage", root.transform, "\u203A", new Vector2(1f, 0.55f), new Vector2(-60, 0), new Vector2(64, 96), null, order: 30, fontSize: 48);
        select.exitButton = MenuKit.Button(scene, "Exit", root.transform, Localization.Get("Back"), new Vector2(0f, 0f), new Vector2(110, 50), new Vector2(170, 50), null, order: 30);
        MenuScenes.EscapePresses(scene, select.exitButton);
        scene.CreateObject("HoverHook").AddComponent<LevelSelectHover>().select = select;
    }

    /// <summary>A few shapes behind the blocks in the sector's look (hills, pages, stars and a planet).</summary>
    private static GameObject Backdrop(Scene scene, string name, LevelSelect.LevelSelectSkins skin)
    {
        var root = scene.CreateObject(name);
        // A fixed seed per skin gives the same arrangement on each visit. The draws are taken in
        // sequence, so adding or removing one shifts the random values of the shapes after it.
        var rng = new Random((int)skin + 5);
        for (int i = 0; i < 7; i++)
        {
            var go = scene.CreateObject("Shape", root.transform);
            var mr = go.AddComponent<MeshRenderer>();
            mr.mesh = skin == LevelSelect.LevelSelectSkins.Space ? MeshKind.Sphere : MeshKind.Cube;
            // Spaces the shapes 3 apart with up to 1 of jitter: the first lies between -9 and -8,
            // the last between 9 and 10.
            float x = -9 + i * 3f + (float)rng.NextDouble();
            switch (skin)
            {
                case LevelSelect.LevelSelectSkins.Hill:
                    // The factor 1.3 spreads the hills wider than the other skins' shapes,
                    // matching their greater width of 4.5.
                    go.transform.localPosition = new Vector3(x * 1.3f, -5.2f, 14);
                    go.transform.localScale = new Vector3(4.5f, 2f + (float)rng.NextDouble() * 2f, 2);
                    mr.material.color = new Color(0.42f + 0.05f * (i % 2), 0.68f, 0.4f);
                    break;
                case LevelSelect.LevelSelectSkins.Book:
                    go.transform.localPosition = new Vector3(x, -3.6f + (float)rng.NextDouble(), 8);
                    go.transform.localScale = new Vector3(0.8f, 3f + (float)rng.NextDouble() * 2, 1.2f);
                    mr.material.color = new[] { new Color(0.55f, 0.22f, 0.2f), new Color(0.2f, 0.3f, 0.55f), new Color(0.3f, 0.45f, 0.3f) }[i % 3];
                    break;
                case LevelSelect.LevelSelectSkins.Space:
                    // Shape 0 is the planet, large and at a fixed place; the other six are small
                    // stars with y from -3 up to 5.
                    go.transform.localPosition = i == 0 ? new Vector3(6.5f, 3f, 12) : new Vector3(x, (float)rng.NextDouble() * 8 - 3, 14);
                    go.transform.localScale = Vector3.One * (i == 0 ? 3.5f : 0.12f);
                    mr.material.color = i == 0 ? new Color(0.8f, 0.47f, 0.65f) : new Color(1f, 1f, 0.9f);
                    // Stars ignore the lighting and keep their full colour, while the planet is
                    // shaded.
                    mr.material.unlit = i != 0;
                    break;
                default:
                    go.transform.localPosition = new Vector3(x, -3.8f + (float)rng.NextDouble(), 8);
                    go.transform.localScale = Vector3.One * (1.2f + (float)rng.NextDouble());
                    // The turn by 45 degrees makes the cubes appear as diamonds.
                    go.transform.localEulerAngles = new Vector3(0, 0, 45);
                    mr.material.color = new Color(0.9f, 0.62f, 0.8f);
                    break;
            }
        }
        return root;
    }
}

/// <summary>Lets the pointer's hover move the keys' selection in the level select too (blocks are made at its start).</summary>
public sealed class LevelSelectHover : Component
{
    public LevelSelect? select;
    /// <summary>
    /// Set once the hover is connected; Update does nothing from then on.
    /// </summary>
    private bool hooked;

    protected override void Update()
    {
        // The && parts bind tighter than ||, so this waits while blocks, page count and page
        // positions are all still empty. Any one of them being filled is enough, which lets a
        // select without blocks still connect its three buttons.
        if (hooked || select?._uiController == null || select.blocks.Count == 0 && select.numberOfPages == 0 && select.pagePositions.Length == 0)
            return;
        hooked = true;
        // The list is a copy taken at this moment, so blocks made later would not react to hover.
        // Each block needs its button, text, base block, nav and HoverScale in place by now.
        var buttons = select.blocks.Select(b => new MenuButton(b.gameObject, b.button!, b._text!, b.baseBlock!, b.nav!, b.GetComponent<HoverScale>()!)).ToList();
        foreach (var mb in new[] { select.prevButton, select.nextButton, select.exitButton })
            if (mb != null)
                buttons.Add(mb);
        MenuScenes.HoverSelects(select._uiController, buttons);
    }
}
