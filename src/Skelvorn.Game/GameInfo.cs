/*
 * Holds the game's title as a compile-time constant for shared use.
 */
namespace Skelvorn.Game;

public static class GameInfo
{
    public const string Title = "Skelvorn";
}
