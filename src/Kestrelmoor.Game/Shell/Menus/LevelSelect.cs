/*
 * Builds pages of stage blocks for the active sector under one container that slides sideways to
 * bring a page into view. Start creates the pages and their resting positions, then wires the
 * buttons. From then on activePageIndex is the shared state: the page buttons and a drag change
 * it, RefreschButtons and SetupNeigbours must follow a change in that order, and Update eases
 * containerPosition toward the page and copies it to the screen. A pressed block or the exit
 * button goes through Load, where isLoading shuts out further page flips and loads.
 */
using System.Collections;
using System.Numerics;
using Kestrelmoor.Engine.Controls;
using Kestrelmoor.Engine.Core;
using Kestrelmoor.Engine.Presentation;
using Kestrelmoor.Engine.Services;
using Kestrelmoor.Engine.Sound;
using Kestrelmoor.Game.Flow;

namespace Kestrelmoor.Game.Shell.Menus;

/// <summary>
/// The level select of the active sector: numbered stage blocks in pages of <see cref="columns"/> ×
/// <see cref="rows"/>, flipped by the page buttons, by dragging, or by walking off a page with the keys.
/// Locked blocks show a lock and cannot be pressed. Positions are in map units
/// (<see cref="UnitPixels"/> pixels each on a 720-line screen).
/// </summary>
public sealed class LevelSelect : Component
{
    /// <summary>
    /// Order matters: Start shows the bonus background for each value from RUVANE upward, so a new
    /// skin without that background has to go before RUVANE.
    /// </summary>
    public enum LevelSelectSkins
    {
        Hill = 0,
        Book = 1,
        Space = 2,
        RUVANE = 3,
        PIXEL = 4,
        QUORIN = 5,
        VELTAN = 6,
    }

    public enum MoveStates
    {
        Snapping = 0,
        Move = 1,
        InitSnap = 2,
    }

    public const float UnitPixels = 80f;

    /// <summary>
    /// Start builds the layout from these two, while SetupNeigbours reads columns on each call;
    /// changing them later would put the key links out of step with the blocks.
    /// </summary>
    public int columns = 5;
    public int rows = 2;
    public Vector3 pageOffset = new(0, 0.4f, 0);
    public Func<Scene, Transform, LevelSelectButton>? _button;
    public MenuButton? nextButton, prevButton, exitButton;
    public UiText? _headline;
    public GameObject? hillBG, bookBG, spaceBG, bonusBG;
    public DoorBlende? doorTrans;
    public UiController? _uiController;
    public Transform? uiRoot;

    public readonly List<GameObject> pages = new();
    public UiRect? pageContainer;
    public int numberOfPages;
    public Vector3[] pagePositions = [];
    public int activePageIndex;
    public MoveStates moveState = MoveStates.Snapping;
    public bool dragActive;
    public Vector3 mouseDownPosWorld;
    public int pageIndexAtStartOfDrag;
    public readonly List<UiButton> allButtons = new();
    public readonly List<LevelSelectButton> blocks = new();
    public string? triggerdLevelToLoad;
    public LevelSelectSkins currentSkin;
    public bool isLoading;

    /// <summary>The container's position in map units (x, y; z unused on screen).</summary>
    public Vector3 containerPosition;

    protected override void Start()
    {
        doorTrans?.Open();
        pages.Clear();
        var sector = StageList.activeSectorKey;
        // The sector's first level is marked cleared before the blocks are built, because
        // RefreshLock opens only cleared stages; otherwise a new save could show a sector with
        // nothing to press.
        string first = StageList.GetFirstLevelOfSector(sector);
        if (!string.IsNullOrEmpty(first))
            GameStats.SetIsCleared(first);
        currentSkin = SkinOf(sector);
        hillBG?.SetActive(currentSkin == LevelSelectSkins.Hill);
        bookBG?.SetActive(currentSkin == LevelSelectSkins.Book);
        spaceBG?.SetActive(currentSkin == LevelSelectSkins.Space);
        bonusBG?.SetActive(currentSkin >= LevelSelectSkins.RUVANE);
        if (_headline != null)
            _headline.text = Localization.Get(sector + "Headline");

        var levels = StageList.getLevelsOfWorld(sector);
        // Pages are counted by rounding up: 23 levels at 10 per page give (23 + 9) / 10 = 3.
        // Math.Max keeps the divisor at least 1, and an empty sector gets 0 pages.
        int perPage = Math.Max(1, columns * rows);
        numberOfPages = (levels.Count + perPage - 1) / perPage;
        pagePositions = new Vector3[numberOfPages];
        var container = scene.CreateObject("PageContainer", uiRoot);
        pageContainer = container.AddComponent<UiRect>();
        pageContainer.size = Vector2.Zero;
        pageContainer.scaleWithScreen = true;
        containerPosition = pageOffset;
        for (int p = 0; p < numberOfPages; p++)
        {
            var page = scene.CreateObject("Page" + p, container.transform);
            var pr = page.AddComponent<UiRect>();
            pr.size = Vector2.Zero;
            pr.scaleWithScreen = true;
            // Pages sit 2.25 units per column apart, so with 5 columns page 2 is offset by 22.5
            // units, or 1800 pixels. Its resting position below subtracts the same 22.5, which
            // cancels the offset once the container is there.
            pr.offset = new Vector2(columns * 2.25f * p * UnitPixels, 0);
            pages.Add(page);
            pagePositions[p] = new Vector3(pageOffset.X - columns * 2.25f * p, pageOffset.Y, pageOffset.Z);
            int col = 0, row = 0;
            const float RowStep = 1.85f;
            for (int k = p * perPage; k < Math.Min(levels.Count, (p + 1) * perPage); k++)
            {
                var block = _button != null ? _button(scene, page.transform) : LevelSelectButton.Create(scene, page.transform);
                // Init has to come before SetSkin, which leaves a block alone unless isOpen is
                // set, and Init sets it through RefreshLock. k counts through the whole sector, so
                // page 1 starts at k = 10 with the label 11.
                block.Init(levels[k], this, k);
                block.SetSkin(currentSkin);
                block.SetLabel(k + 1);
                block.page = p;
                var br = block.GetComponent<UiRect>()!;
                // Rows stand further apart than columns: the line under each tile ("Best 12 · Par 10")
                // needs the room between them.
                var local = new Vector2(col * 1.5f - (columns * 1.5f * 0.5f - 1), -row * RowStep);
                br.offset = local * UnitPixels;
                blocks.Add(block);
                if (++col >= columns)
                {
                    col = 0;
                    row++;
                }
            }
        }
        PlaceContainer();

        nextButton?.button.onClick.Add(TriggerNextPage);
        prevButton?.button.onClick.Add(TriggerPrevPage);
        exitButton?.button.onClick.Add(TriggerExit);
        // Runs before SetupNeigbours, which checks whether the previous button is active to choose
        // the left links.
        RefreschButtons();
        // Collected after the blocks exist and with inactive objects included, so that a load also
        // disables the blocks of hidden pages.
        allButtons.AddRange(scene.FindObjectsOfType<UiButton>(includeInactive: true));
        if (_uiController != null)
            SetupNeigbours(0);
    }

    public static LevelSelectSkins SkinOf(StageList.SectorKeys sector) => sector switch
    {
        StageList.SectorKeys.Hills_01 or StageList.SectorKeys.Hills_02 => LevelSelectSkins.Hill,
        StageList.SectorKeys.Book_01 or StageList.SectorKeys.Book_02 => LevelSelectSkins.Book,
        StageList.SectorKeys.Space_01 or StageList.SectorKeys.Space_02 => LevelSelectSkins.Space,
        StageList.SectorKeys.Ruvane => LevelSelectSkins.RUVANE,
        StageList.SectorKeys.Tessoly => LevelSelectSkins.QUORIN,
        StageList.SectorKeys.Pixel => LevelSelectSkins.PIXEL,
        _ => LevelSelectSkins.VELTAN,
    };

    /// <summary>The blocks of one page, in order.</summary>
    public List<LevelSelectButton> BlocksOfPage(int page) => blocks.Where(b => b.page == page).ToList();

    /// <summary>
    /// Links the blocks of a page for keys and gamepad: right/left along a row, down/up to the block
    /// <see cref="columns"/> further on when it exists; the exit button sits left of the bottom-left
    /// block (the last block of the first column on a short page), the page buttons right of each row's end.
    /// </summary>
    public void SetupNeigbours(int page)
    {
        var onPage = BlocksOfPage(page);
        if (_uiController == null)
            return;
        if (onPage.Count == 0)
        {
            _uiController.Select(exitButton?.nav);
            return;
        }
        foreach (var b in onPage)
        {
            var n = b.nav!;
            n.leftButton = n.rightButton = n.topButton = n.bottomButton = null;
        }
        for (int i = 0; i < onPage.Count; i++)
        {
            var n = onPage[i].nav!;
            // A row ends at its last column or at the page's last block: with 7 blocks in 5
            // columns, indices 4 and 6 link right to the next button.
            bool rowEnd = (i + 1) % columns == 0 || i + 1 == onPage.Count;
            if (!rowEnd)
            {
                n.rightButton = onPage[i + 1].nav;
                onPage[i + 1].nav!.leftButton = n;
            }
            else
                n.rightButton = nextButton?.nav;
            if (i + columns < onPage.Count)
            {
                n.bottomButton = onPage[i + columns].nav;
                onPage[i + columns].nav!.topButton = n;
            }
            // First-column blocks lead left to the previous button while it is active, otherwise
            // to exit; the bottom-left block's link is replaced further down.
            if (i % columns == 0)
                n.leftButton = prevButton?.gameObject.activeSelf == true ? prevButton.nav : exitButton?.nav;
        }
        // With 5 × 2 blocks the bottom-left index is 5; a page of 5 blocks or fewer has no such
        // entry, so block 0 takes its place.
        int bottomLeft = IndexBottomLeft() < onPage.Count ? IndexBottomLeft() : 0;
        if (exitButton != null)
        {
            exitButton.nav.rightButton = onPage[bottomLeft].nav;
            onPage[bottomLeft].nav!.leftButton = exitButton.nav;
            exitButton.nav.topButton = prevButton?.nav;
        }
        if (nextButton != null)
            nextButton.nav.leftButton = onPage[Math.Min(columns, onPage.Count) - 1].nav;
        if (prevButton != null)
        {
            prevButton.nav.rightButton = onPage[0].nav;
            prevButton.nav.bottomButton = exitButton?.nav;
        }
        _uiController.Select(onPage[0].nav);
    }

    public int GetIndexBeneath(int myIndex) => myIndex + columns;

    public int IndexBottomLeft() => columns * rows - columns;

    public void TriggerNextPage()
    {
        if (isLoading || activePageIndex >= numberOfPages - 1)
            return;
        // Only the index moves here; DoSnap slides the container to the new page over the
        // following frames.
        activePageIndex++;
        RefreschButtons();
        SetupNeigbours(activePageIndex);
    }

    public void TriggerPrevPage()
    {
        if (isLoading || activePageIndex <= 0)
            return;
        activePageIndex--;
        RefreschButtons();
        SetupNeigbours(activePageIndex);
    }

    public void RefreschButtons()
    {
        prevButton?.gameObject.SetActive(activePageIndex != 0);
        nextButton?.gameObject.SetActive(activePageIndex < numberOfPages - 1);
        // The pages on either side stay active so that they can be seen while the container slides
        // or is dragged.
        foreach (var b in blocks)
            b.gameObject.SetActive(Math.Abs(b.page - activePageIndex) <= 1);
    }

    public void TriggerExit() => Load("WorldMap_02");

    public void TriggerLoadLevel(string levelToLoad)
    {
        // Checked here as well as in Load, so a second press during a load does not stop the sound
        // or overwrite triggerdLevelToLoad.
        if (isLoading)
            return;
        triggerdLevelToLoad = levelToLoad;
        StaticGameVar.SetNextStageType(TypesOfStage.regularStory);
        Audio.StopAll();
        MenuMusic.Forget();
        Load(levelToLoad);
    }

    private void Load(string sceneName)
    {
        if (isLoading)
            return;
        isLoading = true;
        StartCoroutine(LoadingSequ(sceneName));
    }

    private IEnumerator LoadingSequ(string sceneToLoad) =>
        MenuLoader.LoadingSequ(doorTrans, sceneToLoad, () =>
        {
            foreach (var b in allButtons)
                b.interactable = false;
            if (_uiController != null)
                _uiController.locked = true;
        }, () =>
        {
            isLoading = false;
            // This loop enables each button whatever its stage, so RefreshLock has to run after it
            // to disable the locked blocks again.
            foreach (var b in allButtons)
                b.interactable = true;
            foreach (var b in blocks)
                b.RefreshLock();
            if (_uiController != null)
                _uiController.locked = false;
        });

    protected override void Update()
    {
        if (numberOfPages <= 1 || isLoading)
        {
            PlaceContainer();
            return;
        }
        float unit = UnitPixels * UiRect.ScreenFactor;
        var pointer = new Vector3(Input.mousePosition.X / unit, Input.mousePosition.Y / unit, 0);
        if (Input.GetMouseButtonDown(0))
        {
            mouseDownPosWorld = pointer;
            pageIndexAtStartOfDrag = activePageIndex;
            dragActive = true;
        }
        // DoMove clears dragActive when the page changes, so the rest of that press snaps to the
        // new page and a fresh press is needed to drag on.
        if (Input.GetMouseButton(0) && dragActive)
        {
            moveState = MoveStates.Move;
            DoMove(pointer);
        }
        else
        {
            dragActive = false;
            moveState = MoveStates.Snapping;
            DoSnap();
        }
        PlaceContainer();
    }

    private void DoMove(Vector3 pointer)
    {
        var start = pagePositions[pageIndexAtStartOfDrag];
        // X follows the pointer relative to the page where the press began. k closes part of the
        // gap per frame, about a sixth at 60 frames per second, and its cap of 1 prevents
        // overshoot after a slow frame.
        float targetX = pointer.X - mouseDownPosWorld.X + start.X;
        float k = Math.Min(1f, 10f * Time.deltaTime);
        float newX = containerPosition.X + (targetX - containerPosition.X) * k;
        for (int i = 0; i < pagePositions.Length; i++)
        {
            // A page takes over once the container is within 5 units of it. With pages 11.25
            // apart, going from X = 0 to page 1 needs newX at or below -6.25. The method then
            // returns without storing newX, and DoSnap finishes the slide from the last position.
            if (Math.Abs(newX - pagePositions[i].X) <= 5f && i != activePageIndex)
            {
                Log.Info("NEW ACTIVE: " + i + " old Active" + activePageIndex);
                activePageIndex = i;
                RefreschButtons();
                SetupNeigbours(i);
                dragActive = false;
                return;
            }
        }
        containerPosition = new Vector3(newX,
            containerPosition.Y + (start.Y - containerPosition.Y) * k,
            containerPosition.Z + (start.Z - containerPosition.Z) * k);
    }

    private void DoSnap()
    {
        if (pagePositions.Length == 0)
            return;
        // Covers a share of the remaining distance per frame, about 1/15 at 60 frames per second,
        // so the slide slows down near the active page.
        float k = Math.Clamp(4f * Time.deltaTime, 0f, 1f);
        containerPosition += (pagePositions[activePageIndex] - containerPosition) * k;
    }

    private void PlaceContainer()
    {
        if (pageContainer != null)
            pageContainer.offset = new Vector2(containerPosition.X, containerPosition.Y) * UnitPixels;
    }

    protected override void OnDestroy()
    {
        nextButton?.button.onClick.Remove(TriggerNextPage);
        prevButton?.button.onClick.Remove(TriggerPrevPage);
        exitButton?.button.onClick.Remove(TriggerExit);
    }
}
