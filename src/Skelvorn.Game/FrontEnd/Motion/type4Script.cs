using Skelvorn.Engine;

/// <summary>Promo icon of the fourth kind: a five-picture cycle, one picture every half second.</summary>
public class type4Script : Component
{
    public const float PictureSeconds = 0.5f;

    /// <summary>The icon's pictures (sprite names), at least five.</summary>
    public List<string> type4SpirteList = new();
    public int textureCount;

    protected override void Start()
    {
        textureCount = 1;
        Invoke(nameof(changeTexture), PictureSeconds);
    }

    /// <summary>Shows the next picture: 1, 2, 3, 4, 0, 1 …</summary>
    public void changeTexture()
    {
        PromoPictures.Show(this, type4SpirteList, textureCount);
        textureCount = textureCount < 4 ? textureCount + 1 : 0;
        Invoke(nameof(changeTexture), PictureSeconds);
    }
}
