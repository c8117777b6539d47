using Skelvorn.Engine;

/// <summary>Puts one picture of a promo icon's list on the icon's own image.</summary>
internal static class PromoPictures
{
    public static void Show(Component icon, List<string> pictures, int index)
    {
        var image = icon.GetComponent<Image>();
        if (image is null) return;
        // a list shorter than the cycle is a scene fault: keep the picture that shows rather than stop the loop
        if (index < 0 || index >= pictures.Count)
        {
            Debug.LogWarning($"{icon.GetType().Name} has {pictures.Count} pictures and no picture {index}.", icon);
            return;
        }
        image.sprite = pictures[index];
    }
}
