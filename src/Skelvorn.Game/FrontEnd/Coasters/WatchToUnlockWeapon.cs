using System.Globalization;
using Skelvorn.Engine;

/// <summary>
/// A watch-to-unlock button: each earned rewarded video counts <see cref="TotalViews"/> down, and the
/// last one unlocks coaster <see cref="GunNum"/>. The count lives in memory only, so leaving the screen
/// starts it again from the scene's value. A press (or the keyboard's submit) starts one video.
/// </summary>
public class WatchToUnlockWeapon : Component, IPointerDownHandler, ISubmitHandler
{
    /// <summary>Videos still to watch.</summary>
    public int TotalViews;
    /// <summary>The coaster this button unlocks, 2 … 6.</summary>
    public int GunNum;
    public Text? WatchText;

    protected override void Start() => ShowCount();

    public void OnPointerDown(PointerEventData e) => WatchVideo();

    public void OnSubmit() => WatchVideo();

    /// <summary>Starts one rewarded video; its reward is <see cref="CheckCount"/>.</summary>
    public void WatchVideo() => AD_Wrapper.instance?.ShowRewarded(CheckCount);

    public void CheckCount()
    {
        TotalViews -= 1;
        ShowCount();
        if (TotalViews <= 0) CoasterSlection._instance?.AfterWatchingVideosforCoaster(GunNum);
        else CoasterSlection.Notice("Watch " + TotalViews.ToString(CultureInfo.InvariantCulture) + " more videosto unlock");
    }

    private void ShowCount()
    {
        if (WatchText is not null) WatchText.text = "Watch " + TotalViews.ToString(CultureInfo.InvariantCulture) + " videos\nto unlock";
    }
}
