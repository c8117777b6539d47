namespace Corvane.Track;

/// <summary>Which travel direction a speed setting acts in, relative to the piece's forward.</summary>
public enum ActDirection
{
    Both = 0,
    Forward = 1,
    Backward = 2,
}
