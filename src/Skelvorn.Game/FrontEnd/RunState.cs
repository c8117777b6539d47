using Skelvorn.Engine;

// The player's choices carried from one scene to the next in one run: in memory only, never stored.
// Each value belongs to the screen that sets it; the screens' behaviour lives in their own files.

public partial class LevelSelection : Component
{
    /// <summary>Level number of the tile last pressed; raised by one after a completed level; 0 at launch.</summary>
    public static int selectedLevel;
}

public partial class CoasterSlection : Component
{
    /// <summary>Coaster 1 … 6 last chosen; 0 at launch, which a level treats as 1.</summary>
    public static int currentCoaster;
}

public partial class Loading : Component
{
    /// <summary>The scene the loading screen opens next; empty means "Menu".</summary>
    public static string nextlevel = "";
}
