using Skelvorn.Engine;

/// <summary>
/// Promo icon of the first kind: an arrow that keeps sliding in and a four-picture cycle on the icon.
/// Positions are world x coordinates of the icon's space.
/// </summary>
public class type1Script : Component
{
    public const float ArrowEndX = 0.9f;
    public const float ArrowStartX = 1.08f;
    public const float ArrowSeconds = 0.6f;
    public const float PictureSeconds = 1.2f;

    public GameObject? arrowImg;
    /// <summary>The icon's pictures (sprite names), at least four.</summary>
    public List<string> type1SpirteList = new();
    public int textureCount;

    protected override void Start()
    {
        arrowMoveMent();
        textureCount = 1;
        Invoke(nameof(changeTexture), PictureSeconds);
    }

    public void arrowMoveMent()
    {
        if (arrowImg is null) return;
        Tween.MoveX(arrowImg, ArrowEndX, ArrowSeconds).SetEase(EaseType.Linear).SetLoop(LoopMode.Loop);
    }

    public void arrowInitialPos()
    {
        if (arrowImg is not null)
        {
            var p = arrowImg.transform.position;
            arrowImg.transform.position = p with { X = ArrowStartX };
        }
        arrowMoveMent();
    }

    /// <summary>Shows the next picture: 1, 2, 3, 0, 1 …</summary>
    public void changeTexture()
    {
        PromoPictures.Show(this, type1SpirteList, textureCount);
        textureCount = textureCount > 2 ? 0 : textureCount + 1;
        Invoke(nameof(changeTexture), PictureSeconds);
    }
}
