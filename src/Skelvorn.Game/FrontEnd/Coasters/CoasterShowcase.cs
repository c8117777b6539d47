using System.Globalization;
using Skelvorn.Engine;
using Skelvorn.Game.Art;
using Skelvorn.Game.Results;
using static Skelvorn.Game.Ui.UiKit;

namespace Skelvorn.Game.FrontEnd.Coasters;

/// <summary>
/// Keeps the coaster screen's words and marks in step with its state: the chosen coaster's name and
/// what it takes to ride it, the gold frame on its tile, each tile's price or "OWNED", the buy
/// button's price and the page dots.
/// </summary>
public sealed class CoasterShowcase : Component
{
    public CoasterSlection? screen;
    public Text? nameLabel;
    public Text? stateLabel;
    public Text? buyLabel;
    public List<Image> tileFrames = new();
    public List<Text> tileStatus = new();
    public List<Image> pageDots = new();

    private static Color Unchosen => Slate;

    protected override void LateUpdate()
    {
        if (screen is null) return;
        int chosen = screen.continueIndx;
        bool owned = CoasterSlection.IsOwned(chosen);
        if (chosen is >= 1 and <= CoasterStyle.Count)
        {
            if (nameLabel is not null) nameLabel.text = CoasterStyle.Get(chosen - 1).Name.ToUpperInvariant();
            if (stateLabel is not null)
                stateLabel.text = owned ? "Ready to ride" : LockedLine(chosen);
            if (buyLabel is not null) buyLabel.text = "BUY  " + Coins(screen.PriceOf(chosen));
        }
        for (int i = 0; i < tileFrames.Count; i++)
            tileFrames[i].color = i + 1 == chosen ? CardRim : Unchosen;
        for (int i = 0; i < tileStatus.Count; i++)
        {
            bool mine = CoasterSlection.IsOwned(i + 1);
            // a locked tile's price is on its lock
            tileStatus[i].text = mine ? "OWNED" : "";
            tileStatus[i].color = Go;
        }
        for (int p = 0; p < pageDots.Count; p++)
            pageDots[p].color = p == screen.indx ? Gold : Unchosen;
    }

    private string LockedLine(int n)
    {
        var line = "Locked: " + Coins(screen!.PriceOf(n)) + " coins";
        if (screen.WatchButtonFor(n)?.GetComponent<WatchToUnlockWeapon>() is { TotalViews: > 0 } videos)
            line += " or " + Coins(videos.TotalViews) + (videos.TotalViews == 1 ? " video" : " videos");
        return line;
    }

    private static string Coins(int n) => n.ToString(CultureInfo.InvariantCulture);
}
