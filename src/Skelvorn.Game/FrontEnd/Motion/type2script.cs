using Skelvorn.Engine;

/// <summary>Promo icon of the second kind: flips vertically for ever (scale y to 0 and back).</summary>
public class type2script : Component
{
    public const float FlipSeconds = 0.5f;

    /// <summary>Seconds from one flip to the next; 0.6 from start.</summary>
    public float flipSpeed;

    protected override void Start()
    {
        flipSpeed = 0.6f;
        scaleOut();
    }

    public void scaleOut()
    {
        Invoke(nameof(scaleIn), flipSpeed);
        Tween.ScaleY(gameObject, 0f, FlipSeconds).SetEase(EaseType.Linear);
    }

    public void scaleIn()
    {
        Invoke(nameof(scaleOut), flipSpeed);
        Tween.ScaleY(gameObject, 1f, FlipSeconds).SetEase(EaseType.Linear);
    }
}
