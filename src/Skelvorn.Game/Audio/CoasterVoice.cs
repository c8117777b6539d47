namespace Skelvorn.Game.Audio;

/// <summary>
/// What one coaster's ride is made of, for the synthesiser: the body of its rumble (two low-passed noise
/// layers and a hum), the rail joints it rolls over, the song of its wheels, and its lift chain. Each
/// coaster has its own, so the six sound apart, not as one clip at six pitches.
/// </summary>
public sealed record CoasterVoice(
    string Name,
    float RumbleCut, float RumbleCut2, float Hum, float Throb,
    float JointsPerSecond, float JointBand, float JointGain,
    float WheelBand, float WheelQ, float WheelTone, float Rattle,
    float ChainClicks, float ChainBand, float ChainMotor,
    float Roar)
{
    public static readonly CoasterVoice[] All =
    [
        // the classic steel coaster: an even rumble, crisp joints, a singing wheel
        new("Red Comet", 140f, 60f, 55f, 0.5f, 4f, 900f, 1.6f, 700f, 6f, 620f, 0f, 8f, 3200f, 90f, 0f),
        // heavy five-car train: low and slow, deep thuds, a low whine
        new("Blue Thunder", 90f, 42f, 41f, 0.35f, 3f, 520f, 2.2f, 430f, 5f, 410f, 0f, 6f, 2300f, 62f, 0f),
        // light and quick: a thin rumble, a fast patter, a high hiss of wheels
        new("Green Viper", 260f, 110f, 78f, 0.8f, 5.5f, 1700f, 1.1f, 2400f, 2.5f, 1150f, 0f, 10f, 4400f, 120f, 0f),
        // the mine train: wooden clatter and a chuffing locomotive throb
        new("Gold Rush", 110f, 50f, 36f, 2.4f, 2.5f, 650f, 2.6f, 1200f, 1.2f, 0f, 1f, 5f, 1700f, 70f, 0f),
        // quiet and fast: mostly air, soft far joints, a high sigh
        new("Night Phantom", 320f, 140f, 98f, 0.3f, 6f, 2600f, 0.6f, 3400f, 1.5f, 1600f, 0f, 12f, 5200f, 140f, 0f),
        // the dragon: a growling roar over a low rumble
        new("Fire Dragon", 80f, 38f, 46f, 1.3f, 3.5f, 780f, 1.8f, 520f, 4f, 300f, 0f, 7f, 2800f, 55f, 1f),
    ];

    /// <summary>The voice of coaster <paramref name="number"/> (1 to 6; other numbers wrap).</summary>
    public static CoasterVoice Of(int number) => All[(((number - 1) % All.Length) + All.Length) % All.Length];
}
