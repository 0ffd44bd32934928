using Kestrelmoor.Engine.Core;
using Kestrelmoor.Engine.Presentation;

namespace Kestrelmoor.Game.Flow;

/// <summary>
/// The cloud button of a menu: reloads the record on click and shows whether it came from the cloud.
/// An error is shown as an alert only when the player asked for the reload.
/// </summary>
public sealed class MobileCheckForCloud : Component
{
    public const string LoadingState = "CloudLoading";
    public const string IdleState = "CloudIdle";

    public UiImage? icon;
    public Sprite? cloudInUseSprite;
    public Sprite? noCloudSprite;
    public UiButton? button;

    /// <summary>The animation state shown: "CloudLoading" while a reload runs, then "CloudIdle".</summary>
    public string animationState = IdleState;

    private bool playerAsked;

    protected override void Awake()
    {
        SaveLoadManager.OnDataRefreshed += Resolved;
        SaveLoadManager.OnErrorOccured += ErrorFeedBack;
    }

    protected override void Start() => button?.onClick.Add(CheckForCloud);

    protected override void OnDestroy()
    {
        SaveLoadManager.OnDataRefreshed -= Resolved;
        SaveLoadManager.OnErrorOccured -= ErrorFeedBack;
        button?.onClick.Remove(CheckForCloud);
    }

    public void CheckForCloud()
    {
        playerAsked = true;
        // Loading is shown before the load starts: a local load answers at once, and its refresh must end the animation.
        animationState = LoadingState;
        SaveLoadManager.Load();
    }

    private void Resolved()
    {
        animationState = IdleState;
        SetupSprite();
    }

    public void SetupSprite()
    {
        if (icon != null)
            icon.sprite = SaveLoadManager.hasCloudSave ? cloudInUseSprite : noCloudSprite;
    }

    private void ErrorFeedBack(string error)
    {
        if (!playerAsked)
            return;
        GameServices.Current.ShowNativeAlert("OOPS!", error);
        playerAsked = false;
    }
}
