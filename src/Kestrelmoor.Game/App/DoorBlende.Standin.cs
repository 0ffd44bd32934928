/*
 * Slides two leaves over the screen and away again, with a loading label and bar in front. Create
 * builds the objects and leaves the door shut; Open, Close and Play then only set the target, the
 * first two also switching the label. Update moves closedAmount towards that target each frame,
 * and Place turns the amount into leaf positions, so a command shows on the leaves from the next
 * Update on.
 */
using System.Numerics;
using Kestrelmoor.Engine.Core;
using Kestrelmoor.Engine.Presentation;

namespace Kestrelmoor.Game.App;

/// <summary>
/// The full-screen door in front of a scene change: two leaves that slide shut over the screen, a
/// loading label and bar while shut.
/// </summary>
public sealed class DoorBlende : Component
{
    /// <summary>
    /// Travel per second of unscaled time: a full 0 to 1 run takes 1 / 3.5, about 0.29 s.
    /// </summary>
    private const float Speed = 3.5f;
    private float closedAmount = 1f;
    private float target = 1f;
    private UiRect? left, right;
    private GameObject? loadingLabel;
    private UiImage? bar;

    /// <summary>
    /// Testing the target too makes this false as soon as Open is called, though the leaves have
    /// not moved yet.
    /// </summary>
    public bool isClosed => closedAmount >= 1f && target >= 1f;

    public bool isOpen => closedAmount <= 0f && target <= 0f;

    public float loading => bar?.fillAmount ?? 0f;

    /// <summary>Builds a door on its own screen object, shut (a scene opens it when ready).</summary>
    public static DoorBlende Create(Scene scene)
    {
        var root = scene.CreateObject("Door");
        var rr = root.AddComponent<UiRect>();
        rr.stretch = true;
        rr.order = 1000;
        var door = root.AddComponent<DoorBlende>();
        door.left = Leaf(scene, root, "DoorLeft", 0f);
        door.right = Leaf(scene, root, "DoorRight", 1f);
        var label = scene.CreateObject("LoadingLabel", root.transform);
        var lr = label.AddComponent<UiRect>();
        lr.anchor = new Vector2(0.5f, 0.5f);
        lr.size = new Vector2(320, 24);
        lr.order = 1002;
        var track = label.AddComponent<UiImage>();
        track.color = new Color(0.08f, 0.1f, 0.16f, 0.9f);
        track.cornerRadius = 1f;
        var fill = scene.CreateObject("LoadingBar", label.transform);
        var fr = fill.AddComponent<UiRect>();
        fr.stretch = true;
        fr.offset = new Vector2(4, 4);
        fr.order = 1003;
        door.bar = fill.AddComponent<UiImage>();
        door.bar.color = new Color(0.94f, 0.89f, 0.26f);
        door.bar.cornerRadius = 1f;
        door.bar.fillAmount = 0f;
        door.loadingLabel = label;
        label.SetActive(false);
        // Needs both leaves assigned; it sizes them before the first Update.
        door.Place();
        return door;
    }

    private static UiRect Leaf(Scene scene, GameObject root, string name, float anchorX)
    {
        var go = scene.CreateObject(name, root.transform);
        var r = go.AddComponent<UiRect>();
        // Anchor and pivot share the same screen edge, so offset 0 is the shut position.
        r.anchor = new Vector2(anchorX, 0.5f);
        r.pivot = new Vector2(anchorX, 0.5f);
        r.order = 1001;
        var img = go.AddComponent<UiImage>();
        img.color = anchorX == 0f ? new Color(0.16f, 0.2f, 0.3f) : new Color(0.14f, 0.18f, 0.27f);
        return r;
    }

    public void Open()
    {
        target = 0f;
        loadingLabel?.SetActive(false);
    }

    public void Close()
    {
        target = 1f;
        loadingLabel?.SetActive(true);
    }

    public void SetLoading(float amount)
    {
        if (bar != null)
            bar.fillAmount = Math.Clamp(amount, 0f, 1f);
    }

    /// <summary>Plays a door clip by name: "DoorOpen"/"UI_DoorOpen" open, "DoorClose"/"UI_DoorClose" close (the bare clips leave the label).</summary>
    public void Play(string clip)
    {
        // Any name not tested here opens the door, as "DoorOpen" does.
        if (clip is "UI_DoorOpen")
            Open();
        else if (clip is "UI_DoorClose")
            Close();
        else
            target = clip == "DoorClose" ? 1f : 0f;
    }

    protected override void Update()
    {
        if (closedAmount != target)
        {
            float step = Speed * Time.unscaledDeltaTime;
            // Min and Max stop the step at the target, so the amount lands exactly on 0 or 1,
            // which isOpen and isClosed rely on.
            closedAmount = closedAmount < target ? Math.Min(target, closedAmount + step) : Math.Max(target, closedAmount - step);
        }
        // Runs at rest too, so the leaves follow a changed screen size.
        Place();
    }

    private void Place()
    {
        float k = Tween.Evaluate(Ease.InOutQuad, closedAmount);
        // The extra 2 pixels make the shut leaves overlap at the middle. At width 1920 each is 962
        // wide and slides out by 962 when k is 0.
        float halfW = Engine.Controls.Screen.width * 0.5f + 2f;
        float h = Engine.Controls.Screen.height + 4f;
        foreach (var (leaf, side) in new[] { (left, -1f), (right, 1f) })
        {
            if (leaf == null)
                continue;
            leaf.size = new Vector2(halfW, h);
            leaf.offset = new Vector2(side * halfW * (1f - k), 0);
            leaf.gameObject.SetActive(k > 0.001f);
        }
    }
}
