/*
 * Builds the world map scene in code and leaves its running to the components it attaches. Build
 * makes one pass over Sectors, giving each entry an island, a button that follows it, a select
 * component and an info sign. It then links the buttons for keyboard or pad, adds the exit button,
 * the balance and the unlock dialog, and picks the starting button. The table, the button list and
 * the navigation list share one order, and the linking relies on it. WorldManager and UnlockWindow
 * receive the references they work with here.
 */
using System.Numerics;
using Kestrelmoor.Engine.Core;
using Kestrelmoor.Engine.Presentation;
using Kestrelmoor.Game.Flow;
using Kestrelmoor.Game.Shell.Menus;
using Keys = Kestrelmoor.Game.Flow.StageList.SectorKeys;

namespace Kestrelmoor.Game.Shell.Scenes;

/// <summary>"WorldMap_02": the sectors as small islands of blocks on a 3-D map, a button and sign on each, the balance, the unlock dialog.</summary>
public static class WorldMapScene
{
    public const string Name = "WorldMap_02";

    /// <summary>
    /// Order matters: a sector's position here is also its index in navs. The first six form the
    /// front row and the last four the back row, both sorted by rising x so that left and right
    /// match the picture. Adding or moving an entry means changing the 6 and 10 in the linking code
    /// of Build too.
    /// </summary>
    private static readonly (Keys key, Vector3 at, Color top, Color side)[] Sectors =
    [
        (Keys.Hills_01, new(-7.5f, 0, -2.5f), new(0.36f, 0.66f, 0.3f), new(0.5f, 0.36f, 0.22f)),
        (Keys.Hills_02, new(-4.5f, 0, 0.5f), new(0.42f, 0.72f, 0.34f), new(0.5f, 0.36f, 0.22f)),
        (Keys.Book_01, new(-1.5f, 0, -2f), new(0.95f, 0.92f, 0.82f), new(0.55f, 0.22f, 0.2f)),
        (Keys.Book_02, new(1.5f, 0, 1f), new(0.93f, 0.88f, 0.74f), new(0.2f, 0.3f, 0.55f)),
        (Keys.Space_01, new(4.5f, 0, -1.5f), new(0.6f, 0.66f, 0.74f), new(0.3f, 0.34f, 0.42f)),
        (Keys.Space_02, new(7.5f, 0, 1.5f), new(0.55f, 0.6f, 0.7f), new(0.26f, 0.3f, 0.4f)),
        (Keys.Ruvane, new(-6f, 0, 5.5f), new(0.42f, 0.6f, 0.5f), new(0.3f, 0.36f, 0.34f)),
        (Keys.Tessoly, new(-2f, 0, 6.5f), new(0.8f, 0.47f, 0.65f), new(0.45f, 0.3f, 0.4f)),
        (Keys.Pixel, new(2f, 0, 6.5f), new(0.34f, 0.71f, 0.91f), new(0f, 0.45f, 0.7f)),
        (Keys.Orbanek, new(6f, 0, 5.5f), new(0.9f, 0.62f, 0f), new(0.55f, 0.4f, 0.1f)),
    ];

    /// <summary>Prices of the bonus sectors in goodies.</summary>
    public static readonly Dictionary<Keys, int> Costs = new() { [Keys.Ruvane] = 5, [Keys.Tessoly] = 10, [Keys.Pixel] = 15, [Keys.Orbanek] = 20 };

    public static void Build(Scene scene)
    {
        MenuKit.MenuCamera(scene, new Color(0.28f, 0.5f, 0.86f), new Color(0.8f, 0.9f, 0.97f), new Vector3(0, 15, -15));
        var (root, door, nav) = MenuScenes.Common(scene, MenuMusic.MenuTheme);
        MobileRatingTimeDependent.Ensure();

        // The characters' marker: Tuvo (teal) and Brak (orange) standing on the active sector.
        var marker = scene.CreateObject("Characters");
        // Both cubes are children placed 0.3 to either side of the marker, so moving the marker
        // carries the pair. Unlike the island blocks they are not flagged static.
        Cube(scene, marker.transform, new Vector3(-0.3f, 0, 0), new Vector3(0.4f, 0.5f, 0.4f), new Color(0f, 0.62f, 0.45f));
        Cube(scene, marker.transform, new Vector3(0.3f, 0, 0), new Vector3(0.45f, 0.55f, 0.45f), new Color(0.9f, 0.5f, 0.1f));

        var manager = scene.CreateObject("WorldManager").AddComponent<WorldManager>();
        manager.door = door;
        manager.controller = nav;
        manager.characters = marker.transform;

        var buttons = new List<MenuButton>();
        var navs = new List<UiControllerNavigation>();
        foreach (var (key, at, top, side) in Sectors)
        {
            // The key's number serves as the seed, so a sector keeps the same relief each time the
            // scene is built.
            Island(scene, at, top, side, (int)key);
            // The second test compares enum values, so it depends on Ruvane being declared before
            // the other back-row sectors and after the front-row ones.
            bool bonus = StageList.IsBonusSector(key) || key >= Keys.Ruvane;
            // The four bonus sectors stand close together at the back: their signs are narrower, so that
            // neighbours never overlap (a long name is drawn smaller to fit).
            bool back = key >= Keys.Ruvane;
            // The key is used twice: as the object's name and, with "Headline" added, as the text
            // key, so Hills_01 looks up "Hills_01Headline". No click action is passed; the select
            // component added below gets the button instead.
            var b = MenuKit.Button(scene, key.ToString(), root.transform, Localization.Get(key + "Headline"), Vector2.Zero, Vector2.Zero, new Vector2(back ? 156 : 170, 40), null, order: 30, fontSize: 18);
            var follow = b.gameObject.AddComponent<FollowWorldPoint>();
            // Lower z is nearer the front of the map. The island's blocks are centred from -1 to
            // 1, so its front edge lies at 1.5 and the button's point falls just beyond it:
            // Hills_01 at z -2.5 gets z -4.1.
            follow.worldPoint = at + new Vector3(0, 0.5f, -1.6f);
            // The lock sits on top of the sign, off its text.
            var lockRect = MenuKit.Panel(scene, "Lock", b.gameObject.transform, new Vector2(0.5f, 1f), new Vector2(0, 14), new Vector2(26, 22), new Color(0.98f, 0.93f, 0.78f), order: 33).GetComponent<UiRect>()!;
            // A light body with a dark shackle reads on the dark islands and the light ones alike.
            var shackle = MenuKit.Panel(scene, "Shackle", lockRect.transform, new Vector2(0.5f, 1f), new Vector2(0, 6), new Vector2(16, 14), new Color(0.2f, 0.22f, 0.28f), order: 32);
            shackle.cornerRadius = 1f;
            shackle.shadowDistance = 0;
            if (bonus)
            {
                var wb = b.gameObject.AddComponent<WorldSelectBonus>();
                wb.key = key;
                wb.button = b.button;
                wb.@lock = lockRect;
                // A sector that counts as bonus but has no entry in Costs is priced at 10. Ruvane,
                // for example, finds its entry and costs 5.
                wb.cost = Costs.GetValueOrDefault(key, 10);
                wb.worldIcon = top;
                wb.mapPosition = at;
                wb.unlockAnimation = b.rect;
                // The text is composed once from wb.cost, so the cost must be set before this
                // line; a later change of price would not show in the hint.
                var hint = MenuKit.Label(scene, "CanBuy", b.gameObject.transform, new Vector2(0.5f, 0f), new Vector2(0, -14), new Vector2(170, 20), "\u25CF " + wb.cost, 16, order: 34, color: MenuKit.FocusColor);
                wb.canBuyHint = hint.gameObject;
            }
            else
            {
                var wb = b.gameObject.AddComponent<WorldSelectButton>();
                wb.key = key;
                wb.uiButton = b.button;
                wb.lockObject = lockRect;
                wb.mapPosition = at;
            }
            var label = b.gameObject.AddComponent<WorldMapLevelInfoLabel>();
            label.sign = Sign(scene, b.gameObject.transform);
            buttons.Add(b);
            navs.Add(b.nav);
        }
        // Regular sectors left to right along the front, bonus sectors along the back.
        UiControllerNavigation.LinkRow(navs.Take(6).ToList());
        UiControllerNavigation.LinkRow(navs.Skip(6).ToList());
        // Spreads four back sectors over six front ones. Integer division gives front indexes 1,
        // 2, 4 and 5: for i = 8, 2 * 6 / 4 is 3, plus 1 is 4. Multiplying before dividing matters,
        // as 6 / 4 alone would be cut to 1.
        for (int i = 6; i < 10; i++)
        {
            navs[i].bottomButton = navs[(i - 6) * 6 / 4 + 1];
        }
        // The way up: front indexes 0 to 5 lead to 6, 6, 7, 8, 8 and 9. This agrees with the links
        // down, so pressing down and then up returns to the same back sector, as with 7 to 2 to 7.
        for (int i = 0; i < 6; i++)
            navs[i].topButton = navs[6 + Math.Min(3, i * 4 / 6)];

        var exit = MenuKit.Button(scene, "Exit", root.transform, Localization.Get("Back"), new Vector2(0f, 0f), new Vector2(110, 50), new Vector2(170, 50), null, order: 30);
        manager.exitButton = exit;
        // Exit belongs to neither row, so its links are made by hand: right to the first front
        // sector, up to the first back one. They come after LinkRow so that the left link of
        // navs[0] set here is the one that stands.
        exit.nav.rightButton = navs[0];
        navs[0].leftButton = exit.nav;
        exit.nav.topButton = navs[6];
        // Exit joins the buttons used for hover selection but not navs, whose indexes must keep
        // matching Sectors.
        buttons.Add(exit);

        var moneyPanel = MenuKit.Panel(scene, "Money", root.transform, new Vector2(1f, 1f), new Vector2(-110, -46), new Vector2(180, 52), MenuKit.PanelColor, order: 20);
        var money = MenuKit.Label(scene, "l_money", moneyPanel.transform, new Vector2(0.5f, 0.5f), new Vector2(-14, 0), new Vector2(120, 40), "0", 26, order: 21);
        var icon = MenuKit.Panel(scene, "GoodieIcon", moneyPanel.transform, new Vector2(1f, 0.5f), new Vector2(-30, 0), new Vector2(26, 26), MenuKit.FocusColor, order: 22);
        icon.cornerRadius = 1f;
        icon.shadowDistance = 0;
        // The balance label goes to both GoodieText and the manager; its "0" is only the text it
        // is created with.
        var gt = money.AddComponent<GoodieText>();
        gt.label = money;
        gt.icon = icon.gameObject;
        manager.l_money = money;
        MenuKit.Label(scene, "Headline", root.transform, new Vector2(0.5f, 1f), new Vector2(0, -44), new Vector2(700, 60), Localization.Get("Play"), 40, order: 20, color: MenuKit.Ink);

        UnlockDialog(scene, root, buttons);
        // FindIndex gives -1 when the active sector is not in the table; Max turns that into 0, so
        // the selection falls back to the first sector instead of indexing out of range.
        nav.activeButton = navs[Math.Max(0, Array.FindIndex(Sectors, s => s.key == StageList.activeSectorKey))];
        MenuScenes.HoverSelects(nav, buttons);
        // The window is looked up each time the condition is asked, not once at build time. With
        // no window found the comparison with true yields false, which counts as closed.
        MenuScenes.EscapePresses(scene, exit, () => scene.FindObjectOfType<UnlockWindow>()?.isOpen == true);
    }

    /// <summary>
    /// The dialog's orders start at 200, well above the map's highest of 37, so it covers the
    /// buttons and signs. All its visible parts hang under the shade, which the window receives as
    /// windowGRP; the UnlockWindow component sits on an object of its own, outside that group.
    /// </summary>
    private static void UnlockDialog(Scene scene, UiRect root, List<MenuButton> mapButtons)
    {
        var window = scene.CreateObject("UnlockWindow").AddComponent<UnlockWindow>();
        var shade = MenuKit.Rect(scene, "Dialog", root.transform, new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.Zero, 200);
        // Stretching makes the shade fill the root, which is why it is created with a zero size.
        shade.stretch = true;
        shade.AddComponent<UiImage>().color = new Color(0, 0, 0, 0.45f);
        var panel = MenuKit.Panel(scene, "DialogPanel", shade.transform, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(560, 330), MenuKit.PanelColor, order: 201);
        window.windowGRP = shade.gameObject;
        window.l_BonusHeader = MenuKit.Label(scene, "Header", panel.transform, new Vector2(0.5f, 1f), new Vector2(0, -36), new Vector2(500, 44), "", 32, order: 202, color: MenuKit.FocusColor);
        window.l_des = MenuKit.Label(scene, "Des", panel.transform, new Vector2(0.5f, 0.62f), Vector2.Zero, new Vector2(500, 110), "", 19, order: 202);
        window.l_price = MenuKit.Label(scene, "Price", panel.transform, new Vector2(0.5f, 0.36f), new Vector2(-14, 0), new Vector2(200, 36), "", 28, order: 202);
        var icon = MenuKit.Panel(scene, "PriceIcon", panel.transform, new Vector2(0.5f, 0.36f), new Vector2(56, 0), new Vector2(24, 24), MenuKit.FocusColor, order: 203);
        icon.cornerRadius = 1f;
        icon.shadowDistance = 0;
        var gt = window.l_price.AddComponent<GoodieText>();
        gt.label = window.l_price;
        gt.icon = icon.gameObject;
        window.worldIcon = MenuKit.Panel(scene, "WorldIcon", panel.transform, new Vector2(0f, 1f), new Vector2(50, -36), new Vector2(44, 44), Color.White, order: 203);
        window.l_collectMore = MenuKit.Label(scene, "CollectMore", panel.transform, new Vector2(0.5f, 0.24f), Vector2.Zero, new Vector2(500, 28), Localization.Get("CollectMore"), 20, order: 202, color: MenuKit.AccentColor);
        window.b_unlock = MenuKit.Button(scene, "Unlock", panel.transform, Localization.Get("Unlock"), new Vector2(0.5f, 0f), new Vector2(-110, 46), new Vector2(190, 50), null, order: 210);
        window.b_closeWindow = MenuKit.Button(scene, "Close", panel.transform, Localization.Get("Back"), new Vector2(0.5f, 0f), new Vector2(110, 46), new Vector2(190, 50), null, order: 210);
        UiControllerNavigation.LinkRow([window.b_unlock.nav, window.b_closeWindow.nav]);
        // The dialog has a controller separate from the map's, linking just its own two buttons.
        // It starts locked and is handed to the window, since the map has the selection first.
        var dialogNav = shade.AddComponent<UiController>();
        dialogNav.locked = true;
        window.dialogController = dialogNav;
        MenuScenes.HoverSelects(dialogNav, [window.b_unlock, window.b_closeWindow]);
        // Escape closes the dialog (the map's own Escape waits while it is open).
        var esc = scene.CreateObject("DialogEscape").AddComponent<PressKeyToSwitch>();
        esc.button = window.b_closeWindow.button;
    }

    /// <summary>
    /// Builds the sign above a button, with both texts empty until they are filled at run time. Its
    /// orders of 36 and 37 lie above the lock (33) and the price hint (34), so it is drawn over
    /// them where they meet.
    /// </summary>
    private static MapSign Sign(Scene scene, Transform parent)
    {
        var bg = MenuKit.Panel(scene, "Sign", parent, new Vector2(0.5f, 1f), new Vector2(0, 44), new Vector2(190, 62), MenuKit.Paper, order: 36);
        var sign = bg.AddComponent<MapSign>();
        sign.bg = bg;
        sign.txt = MenuKit.Label(scene, "Text", bg.transform, new Vector2(0.5f, 0.68f), Vector2.Zero, new Vector2(180, 26), "", 17, order: 37, color: MenuKit.Ink);
        sign.hearts = MenuKit.Label(scene, "Hearts", bg.transform, new Vector2(0.5f, 0.28f), Vector2.Zero, new Vector2(180, 24), "", 20, order: 37, color: new Color(0.84f, 0.18f, 0.2f));
        return sign;
    }

    /// <summary>A small island of blocks: a 3 × 3 top with a seeded height here and there, darker sides below.</summary>
    public static void Island(Scene scene, Vector3 at, Color top, Color side, int seed)
    {
        // The generator is local and used once per cell in a fixed loop order, so changing the
        // loops or adding another draw reshapes the islands.
        var rng = new Random(seed * 7919 + 11);
        var parent = scene.CreateObject("Island").transform;
        for (int x = -1; x <= 1; x++)
            for (int z = -1; z <= 1; z++)
            {
                // The centre is at least one block higher than the lowest cells, and any cell has
                // a 30 percent chance of one more, so h runs from 0 to 2.
                int h = (x == 0 && z == 0 ? 1 : 0) + (rng.NextDouble() < 0.3 ? 1 : 0);
                // Each column starts at y = -1, so even h = 0 leaves one block, in the top colour.
                // With h = 2 the blocks at -1 and 0 take the side colour and the one at 1 the top
                // colour.
                for (int y = -1; y <= h - 1; y++)
                    Cube(scene, parent, at + new Vector3(x, y, z), Vector3.One, y == h - 1 ? top : side, isStatic: true);
            }
    }

    private static void Cube(Scene scene, Transform parent, Vector3 at, Vector3 size, Color color, bool isStatic = false)
    {
        var go = scene.CreateObject("Block", parent);
        // The position is relative to the parent: the marker passes small offsets, while Island
        // passes map coordinates under a parent it does not move.
        go.transform.localPosition = at;
        go.transform.localScale = size;
        var mr = go.AddComponent<MeshRenderer>();
        mr.mesh = MeshKind.Cube;
        mr.isStatic = isStatic;
        mr.material.color = color;
    }
}
