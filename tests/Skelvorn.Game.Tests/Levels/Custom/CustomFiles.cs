/*
 * Gives a test a temporary folder of its own for level files, and the text of a short valid level
 * to write there as it is or with parts replaced. Creating an instance also resets the static
 * CustomLevels list, and disposing it resets the list again and deletes the folder, so a test
 * holds it in a using for its whole length.
 */
using Skelvorn.Game.Levels;

namespace Skelvorn.Game.Tests.Custom;

/// <summary>A folder of custom level files for one test, and a short level that passes every check.</summary>
internal sealed class CustomFiles : IDisposable
{
    /// <summary>
    /// The path is made once per instance, and its GUID keeps tests and repeated runs out of each
    /// other's files.
    /// </summary>
    public string Folder { get; } = Path.Combine(Path.GetTempPath(), "skelvorn-custom-" + Guid.NewGuid().ToString("N"));
    public string Levels => Path.Combine(Folder, CustomLevels.FolderName);

    public CustomFiles()
    {
        Directory.CreateDirectory(Levels);
        CustomLevels.Reset();
    }

    /// <summary>A short level: a bend, a station, a park; title and author as given.</summary>
    public static string ShortHop(string title = "Short Hop", string author = "Tess") => $$"""
        {
          // a custom level as a player writes one
          "level": 1, "title": "{{title}}", "author": "{{author}}",
          "lines": [ { "prefix": "Main", "start": [0, 1.2, 0], "yaw": 0, "end": "EndStop", "segments": [
            { "name": "TrackMain", "straight": 40 },
            { "name": "Bend", "right": 90, "radius": 40 },
            { "name": "Approach", "straight": 60 },
            { "name": "Station", "straight": 40 },
            { "name": "Out", "straight": 30 },
            { "name": "Park", "straight": 60 } ] } ],
          "train": { "start": { "piece": "TrackMain", "at": 30 } },
          "station": { "piece": "Station", "stop": { "piece": "Station", "at": 8 }, "platformLength": 30,
            "passengers": [ { "piece": "Station", "at": 4, "offset": [3, 0.55, 0] }, { "piece": "Station", "at": 2, "offset": [3.5, 0.55, 0] },
                            { "piece": "Station", "at": 6, "offset": [3.2, 0.55, 0] }, { "piece": "Station", "at": 1, "offset": [3.6, 0.55, 0] } ] },
          "zones": [ { "name": "station1", "place": { "piece": "Station", "at": 6 } }, { "name": "parkTrigger", "place": { "piece": "Park", "at": 8 } } ],
          "cameras": { "from": { "position": [-20, 12, -10] }, "to": { "position": [80, 50, 30] } },
          "countdown": { "minutes": 1, "seconds": 30 }
        }
        """;

    public string Write(string name, string text, string? folder = null)
    {
        // Without a folder the file goes into Levels. A folder passed in must already exist, and a
        // file of the same name is overwritten.
        var path = Path.Combine(folder ?? Levels, name);
        File.WriteAllText(path, text);
        return path;
    }

    public void Dispose()
    {
        CustomLevels.Reset();
        // A folder that is already gone or a file still in use raises an IOException, which must
        // not fail a test over its cleanup. Other exceptions still come through.
        try { Directory.Delete(Folder, recursive: true); } catch (IOException) { }
    }
}
