using System.Collections;
using Skelvorn.Engine;
using Skelvorn.Game.Platform;
using Skelvorn.Game;

/// <summary>The exit pop-up's promotion: the picture the document names, opening its link when pressed.</summary>
public sealed class ExitPageImage : Component, IPointerDownHandler
{
    public static string linkToTryMe = "";
    public static string linkToTryMeImageLink = "";
    public static ExitPageImage? obj;

    /// <summary>The promotion's picture on the page is this part of the downloaded image, in pixels from its bottom-left.</summary>
    public const float CutWidth = 300f, CutHeight = 160f;

    private string? _loading;

    [ResetsRunState]
    internal static void ResetStatics()
    {
        linkToTryMe = linkToTryMeImageLink = "";
        obj = null;
    }

    protected override void Awake() => obj = this;

    protected override void OnDestroy()
    {
        if (obj == this) obj = null;
    }

    protected override void Start() => Invoke(nameof(init), 0f);

    /// <summary>Reads the exit promotion from the applied document and starts its picture download.</summary>
    public void init()
    {
        if (gameConfigs.mee?.xmlDoc is not { } doc || doc.First("gameconfigs/exitpopupimg") is not { } promo) return;
        linkToTryMe = ConfigDocument.Attr(promo, "linkto") ?? "";
        linkToTryMeImageLink = ConfigDocument.Attr(promo, "img") ?? "";
        if (_loading == linkToTryMeImageLink) return; // already on its way or shown
        _loading = linkToTryMeImageLink;
        Debug.Log("Exit image loading in start....", this);
        StartCoroutine(Load(linkToTryMeImageLink));
    }

    private IEnumerator Load(string address)
    {
        Debug.Log("Exit image loading....", this);
        return WebImages.Download(address, Show);
    }

    private void Show(WebImage? picture, string? why)
    {
        if (picture is null)
        {
            Debug.LogWarning($"Exit image {linkToTryMeImageLink}: {why}", this);
            gameObject.SetActive(false);
            return;
        }
        Debug.Log("Exit image loaded....", this);
        if (GetComponent<RawImage>() is { } image)
        {
            image.texture = picture.textureName;
            image.uvRect = new Rect(0f, 0f, MathF.Min(1f, CutWidth / picture.width), MathF.Min(1f, CutHeight / picture.height));
        }
        gameObject.SetActive(true);
    }

    public void OnPointerDown(PointerEventData e) => Invoke(nameof(AfterClick), 0f);

    protected override void OnMouseDown() => Invoke(nameof(AfterClick), 0f);

    /// <summary>Opens the exit promotion's link.</summary>
    public void AfterClick()
    {
        if (gameConfigs.mee?.xmlDoc?.First("gameconfigs/exitpopupimg") is not { } promo || ConfigDocument.Attr(promo, "linkto") is null) return;
        if (linkToTryMe.Length <= 2) return;
        SceneMessages.Send("H_Scroller", "pluginAnalytics", "exitpromo");
        StoreLinks.Open(linkToTryMe);
    }
}
