/*
 * Runs two loops of timed calls from Start: scaleOut and scaleIn alternate to pulse MGIcon, while
 * moveTo1 to moveTo4 carry the sparks round a rectangle in opposite directions. Each step books
 * the next with Invoke for the same time its own tween lasts, so no completion callback is needed.
 * The spark steps read posX, posY and sparkMoveSpeed, which Start must set first.
 */
using System.Globalization;
using System.Numerics;
using Skelvorn.Engine;

/// <summary>
/// Promo icon of the third kind: the icon pulses while two sparks circle it, crossing over and under.
/// Positions are world coordinates of the icon's space, taken from the icon's own place at start.
/// </summary>
public class type3Script : Component
{
    public const float PulseSeconds = 0.5f;
    public const float PulseScale = 0.7f;

    public GameObject? type3Spark1;
    public GameObject? type3Spark2;
    public GameObject? MGIcon;
    /// <summary>Seconds of one spark sweep; 1 from start.</summary>
    public float sparkMoveSpeed;
    public float posX;
    public float posY;

    protected override void Start()
    {
        var p = transform.position;
        posX = p.X;
        // The base lies 0.9 below the icon, so the sparks' two heights, posY + 0.48 and posY +
        // 1.25, fall 0.42 below and 0.35 above the icon's position.
        posY = p.Y - 0.9f;
        Debug.Log("pos::" + posX.ToString(CultureInfo.InvariantCulture) + "::" + posY.ToString(CultureInfo.InvariantCulture), this);
        scaleOut();
        // Must precede moveTo1, which reads it at once as a duration: 1 gives a lap of 1 + 0.5 + 1
        // + 0.5 = 3 seconds.
        sparkMoveSpeed = 1f;
        moveTo1();
    }

    public void scaleOut()
    {
        Invoke(nameof(scaleIn), PulseSeconds);
        Pulse(PulseScale);
    }

    public void scaleIn()
    {
        Invoke(nameof(scaleOut), PulseSeconds);
        Pulse(1f);
    }

    public void moveTo1()
    {
        float s = sparkMoveSpeed;
        Invoke(nameof(moveTo2), s);
        SparkX(type3Spark1, posX - 1.18f, s);
        SparkX(type3Spark2, posX + 1.13f, s);
    }

    public void moveTo2()
    {
        float s = sparkMoveSpeed / 2f;
        Invoke(nameof(moveTo3), s);
        SparkY(type3Spark1, posY + 0.48f, s);
        SparkY(type3Spark2, posY + 0.48f, s);
    }

    public void moveTo3()
    {
        float s = sparkMoveSpeed;
        Invoke(nameof(moveTo4), s);
        SparkX(type3Spark1, posX + 1.13f, s);
        SparkX(type3Spark2, posX - 1.18f, s);
    }

    public void moveTo4()
    {
        float s = sparkMoveSpeed / 2f;
        Invoke(nameof(moveTo1), s);
        SparkY(type3Spark1, posY + 1.25f, s);
        SparkY(type3Spark2, posY + 1.25f, s);
    }

    private void Pulse(float to)
    {
        if (MGIcon is null) return;
        // Only x and y pulse; the current z scale goes back in as its own target.
        var s = MGIcon.transform.localScale;
        Tween.Scale(MGIcon, new Vector3(to, to, s.Z), PulseSeconds).SetEase(EaseType.Linear);
    }

    private static void SparkX(GameObject? spark, float x, float seconds)
    {
        if (spark is not null) Tween.MoveX(spark, x, seconds).SetEase(EaseType.Linear);
    }

    private static void SparkY(GameObject? spark, float y, float seconds)
    {
        if (spark is not null) Tween.MoveY(spark, y, seconds).SetEase(EaseType.Linear);
    }
}
