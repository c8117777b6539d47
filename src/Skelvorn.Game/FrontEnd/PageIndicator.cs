using System.Numerics;
using Skelvorn.Engine;
using static Skelvorn.Game.Ui.UiKit;

/// <summary>Shows which page of the level strip is up: the page dots, and dims the arrow at either end.</summary>
public sealed class PageIndicator : Component
{
    public LevelSelection? selection;
    public List<Image> dots = new();
    public CanvasGroup? previous;
    public CanvasGroup? next;

    protected override void LateUpdate()
    {
        if (selection is null) return;
        int page = selection.indx;
        for (int p = 0; p < dots.Count; p++)
        {
            bool on = p == page;
            dots[p].color = on ? Accent : SoftInk.WithAlpha(0.45f);
            dots[p].rectTransform.sizeDelta = on ? new Vector2(40, 18) : new Vector2(18, 18);
        }
        if (previous is not null) previous.alpha = page > 0 ? 1f : 0.35f;
        if (next is not null) next.alpha = page < selection.lastPage ? 1f : 0.35f;
    }
}
