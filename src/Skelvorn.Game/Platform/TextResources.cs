using System.Reflection;
using System.Text;

namespace Skelvorn.Game.Platform;

/// <summary>A text file shipped inside the game.</summary>
public sealed class TextAsset(string name, string text)
{
    public string name { get; } = name;
    public string text { get; } = text;
}

/// <summary>Text resources by name: the game assembly's embedded files, each under its logical name.</summary>
public static class TextResources
{
    public static TextAsset? Load(string name)
    {
        if (string.IsNullOrEmpty(name)) return null;
        using var stream = Assembly.GetExecutingAssembly().GetManifestResourceStream(name);
        if (stream is null) return null;
        using var reader = new StreamReader(stream, Encoding.UTF8, detectEncodingFromByteOrderMarks: true);
        return new TextAsset(name, reader.ReadToEnd());
    }
}
