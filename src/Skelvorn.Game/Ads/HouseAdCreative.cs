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
}
