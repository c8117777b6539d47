using System.Globalization;
using Skelvorn.Engine;

namespace Corvane.Track;

/// <summary>
/// The level's countdown, on the level controller's timer object: one tick a second of game time (so it
/// stops while the game is frozen), and on reaching 0:00 the level fails.
/// </summary>
/// <remarks>
/// After time-up the next tick turns the clock to −1 minutes and 60 s, which is never counted again, so
/// time-up is reported once. A clock set to 0:00 does that on its first tick and never reports.
/// </remarks>
public class Timer : Component
{
    public Text? timerTxt;
    /// <summary>Whole minutes left.</summary>
    public float Minutes;
    /// <summary>Seconds left within the minute.</summary>
    public float Seconds;

    public void StartTime() => InvokeRepeating(nameof(CountDown), 0f, 1f);

    public void CountDown()
    {
        if (Seconds <= 0f)
        {
            Minutes -= 1f;
            Seconds = 60f;
        }
        if (Minutes >= 0f) MinusSeconds();
        if (Minutes > 0f || Seconds > 0f) return;
        var gm = GameManager._instance;
        if (gm.Exists())
        {
            gm.isLevelFailed = false;
            Skelvorn.Game.PlayData.PlayReport.LevelLost(Skelvorn.Game.PlayData.PlayEvents.TimeUp);
            gm.LevelFailed();
        }
        Debug.Log("Time Up", this);
    }

    public void MinusSeconds()
    {
        Seconds -= 1f;
        if (timerTxt is null) return;
        string m = Minutes.ToString(CultureInfo.InvariantCulture);
        string s = Seconds.ToString(CultureInfo.InvariantCulture);
        if (Seconds < 10f) timerTxt.text = m + ":0" + s;
        else if (Seconds > 9f) timerTxt.text = m + ":" + s;
    }

    public void MinusMinute() => Minutes -= 1f;

    public void StopTimer()
    {
        Minutes = 0f;
        Seconds = 0f;
    }
}
