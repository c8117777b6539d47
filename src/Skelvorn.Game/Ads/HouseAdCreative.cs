/// <summary>
/// One house advert: what it promotes and where a click leads. <paramref name="Image"/> is a texture
/// name (a downloaded promo image) or null for a card drawn in the advert's colours.
/// </summary>
public sealed record HouseAdCreative(string Title, string Tagline, string ClickUrl, string? Image = null,
    Skelvorn.Engine.Color? Accent = null)
{
    /// <summary>Shown when the publisher's promotions are not at hand (offline, or none in the document).</summary>
    public static readonly IReadOnlyList<HouseAdCreative> BuiltIn =
    [
        new("Skelvorn: Night Line", "Drive the last train through the lamp-lit hills.", "market://details?id=com.quillane.nightline",
            Accent: new Skelvorn.Engine.Color(0.25f, 0.3f, 0.75f)),
        new("Canyon Switchback", "Two junctions, one right way down. Can you find it?", "market://details?id=com.quillane.canyon",
            Accent: new Skelvorn.Engine.Color(0.85f, 0.45f, 0.15f)),
        new("Storm Bridge", "Hold the couplings together over the long bridge.", "market://details?id=com.quillane.stormbridge",
            Accent: new Skelvorn.Engine.Color(0.2f, 0.6f, 0.55f)),
    ];

    /// <summary>
    /// The configuration document's "more games" entries whose pictures have arrived, as house adverts;
    /// empty before the document is applied or when none of its pictures could be had.
    /// </summary>
    public static IReadOnlyList<HouseAdCreative> FromPromotions()
    {
        var links = GameConfigs2015.allMoregamesLinkData;
        var images = GameConfigs2015.allMoregamesImgData;
        var found = new List<HouseAdCreative>();
        for (int i = 0; i < links.Length && i < images.Length; i++)
        {
            if (string.IsNullOrEmpty(links[i]) || images[i] is not { } address) continue;
            if (!GameConfigs2015.MoreGameImages.TryGetValue(address, out var picture)) continue;
            found.Add(new HouseAdCreative(TitleOf(links[i]), "More games from Quillane. Free to play.", links[i], picture.textureName));
        }
        return found;
    }

    // "market://details?id=com.quillane.nightline" reads as "Nightline"
    private static string TitleOf(string link)
    {
        string id = link[(link.LastIndexOf('=') + 1)..];
        string last = id[(id.LastIndexOf('.') + 1)..];
        return last.Length == 0 ? id : char.ToUpperInvariant(last[0]) + last[1..];
    }
}
