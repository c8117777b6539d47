using Skelvorn.Engine;

namespace Corvane.Track;

/// <summary>
/// The level controller: one per level scene, reached through <see cref="_instance"/>. This holds the
/// state the ride code reads and writes during the tutorial; the level's life cycle is built on top.
/// </summary>
public class GameManager : Component
{
    /// <summary>The controller of the loaded level; none outside a level. Test it before use.</summary>
    public static GameManager? _instance;

    /// <summary>Play is running: the player is in control and pausing is allowed.</summary>
    public static bool gameIsActive;

    /// <summary>The score of the level being played (or just played); the result screens read it.</summary>
    public static int levelScore;

    /// <summary>The scene's own level number; the tutorial level is 1.</summary>
    public int currentLevel;

    /// <summary>Tutorial hint: push the speed slider up.</summary>
    public GameObject? handAnimation;

    /// <summary>Tutorial hint: pull the speed slider back down.</summary>
    public GameObject? handStopAnimation;

    /// <summary>The accelerate hint is waiting for the player.</summary>
    public bool firstAccelHelp;

    /// <summary>The brake hint is waiting for the player.</summary>
    public bool firstBreakHelp;
}
