namespace Corvane.Track;

/// <summary>The level's numbered ride effects (0 upwards, 1 idle marker, 2 downwards, 3 crash), played when sound is on.</summary>
public static class RideSounds
{
    public static void Play(int effect)
    {
    }
}
