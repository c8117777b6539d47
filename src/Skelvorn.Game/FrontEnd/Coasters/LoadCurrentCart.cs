using System.Globalization;
using Skelvorn.Engine;

/// <summary>
/// One coaster tile of the selection screen: shows its lock while the coaster is not owned, and when
/// pressed selects the coaster and sets the screen's buttons up for it: continue bright for an owned
/// coaster; dimmed, with buy and that coaster's watch-video button, for a locked one.
/// </summary>
public class LoadCurrentCart : Component
{
    public const float DimmedContinue = 0.4f;

    /// <summary>The coaster the screen selects when the tile is pressed.</summary>
    public int currentCart;
    /// <summary>The coaster whose ownership the tile shows (normally <see cref="currentCart"/>).</summary>
    public int cartIndx;
    public GameObject? lockImg;

    protected override void Start()
    {
        if (CoasterSlection.IsOwned(cartIndx))
        {
            CoasterSlection.SetActive(lockImg, false);
            Debug.Log("unlock num+++ " + cartIndx.ToString(CultureInfo.InvariantCulture), this);
        }
        else CoasterSlection.SetActive(lockImg, true);
        Debug.Log(StoredSettings.GetString(CoasterSlection.Key(2)), this);
    }

    /// <summary>The tile was pressed.</summary>
    public void CheckIndx()
    {
        var screen = CoasterSlection._instance;
        if (screen is null) return;
        screen.CheckCurrentIndx(currentCart);
        if (CoasterSlection.IsOwned(cartIndx))
        {
            CoasterSlection.FadeContinue(screen.continueBtn, 1f);
            CoasterSlection.SetActive(screen.buyBtn, false);
            CoasterSlection.SetActive(screen.shareBtn, false);
            FalseAll();
        }
        else
        {
            CoasterSlection.FadeContinue(screen.continueBtn, DimmedContinue);
            if (cartIndx is >= 2 and <= CoasterSlection.CoasterCount)
            {
                FalseAll();
                CoasterSlection.SetActive(screen.buyBtn, true);
                CoasterSlection.SetActive(screen.WatchButtonFor(cartIndx), true);
            }
            else if (cartIndx == 1)
            {
                CoasterSlection.SetActive(screen.buyBtn, false);
                CoasterSlection.SetActive(screen.shareBtn, false);
                FalseAll();
            }
            else
            {
                CoasterSlection.SetActive(screen.shareBtn, false);
                CoasterSlection.SetActive(screen.buyBtn, true);
                FalseAll();
            }
        }
        screen.continueIndx = cartIndx;
    }

    /// <summary>Hides the six watch-video buttons.</summary>
    public void FalseAll()
    {
        if (CoasterSlection._instance is not { } screen) return;
        foreach (var b in screen.WatchButtons()) CoasterSlection.SetActive(b, false);
    }
}
