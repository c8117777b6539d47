using System.Numerics;
using Skelvorn.Engine;

/// <summary>
/// Slides, scales, pops and fades one menu element in and out. From creation the element waits off its
/// home (<see cref="addValue"/> world units to the side it comes from); <see cref="CallStart"/> brings it
/// in and <see cref="Reverse"/> sends it out again, one world unit past home, whatever <see cref="addValue"/> is.
/// Every motion is a tween with this element's <see cref="time"/>, <see cref="effectType"/> and
/// <see cref="loopType"/>; each call starts new tweens from wherever the element is. Positions are the
/// transform's world coordinates: under a screen canvas one unit is one canvas unit.
/// </summary>
public class MoveUIBase : Component
{
    /// <summary>Time taken off the entrance fade, so the fade has landed before the slides do.</summary>
    public const float EntranceFadeLead = 0.1f;

    /// <summary>Scale the pop-in and pulse take off the authored scale.</summary>
    public const float ScaleStep = 0.5f;

    public bool xDir;
    public bool yDir;
    /// <summary>With <see cref="xDir"/>: waits to the left of home, else to the right.</summary>
    public bool left;
    /// <summary>With <see cref="yDir"/>: waits above home, else below.</summary>
    public bool up;
    /// <summary>On entrance shrink x and y scale by 0.5 (a pulse when the loop mode repeats it).</summary>
    public bool scale;
    /// <summary>Pop in: grow from <see cref="_val"/> to the authored scale.</summary>
    public bool popup;
    /// <summary>Play the entrance as soon as the element is created.</summary>
    public bool directPlay;
    /// <summary>Seconds of every motion (0 means 1).</summary>
    public float time = 1f;
    public float delay;
    /// <summary>Delay of the exit in seconds.</summary>
    public float revdelay;
    /// <summary>Opacity the fade-in reaches (0 means 1).</summary>
    public float alphaVal = 1f;
    /// <summary>Home coordinate of the slides; start scale of the pop-in when there is no slide (0: authored scale − 0.5).</summary>
    public float _val;
    public EaseType effectType = EaseType.InQuad;
    public LoopMode loopType = LoopMode.None;
    /// <summary>World units between the waiting place and home (0 means 1).</summary>
    public int addValue = 1;
    /// <summary>World position the entrance moves to with <see cref="moveToPos"/>.</summary>
    public Vector3 _pos;
    /// <summary>Fade the element's opacity instead of sliding it.</summary>
    public bool alphaFade;
    public bool moveToPos;
    /// <summary>The element is a text label (else an image).</summary>
    public bool IsText;
    /// <summary>A fading text's colour; for an image, its authored colour, captured at creation.</summary>
    public Color _textColor = Color.white;

    // Sliding on both axes leaves _val as the vertical home; the horizontal home is kept apart so the
    // element still comes home on x.
    private float _homeX;

    protected override void Awake()
    {
        var tr = transform;
        if (_val == 0f) _val = tr.localScale.X - ScaleStep;
        if (addValue == 0) addValue = 1;
        if (alphaVal == 0f) alphaVal = 1f;
        if (time == 0f) time = 1f;

        var pos = tr.position;
        if (xDir)
        {
            _val = _homeX = pos.X;
            pos.X = left ? _homeX - addValue : _homeX + addValue;
        }
        if (yDir)
        {
            _val = pos.Y;
            pos.Y = up ? _val + addValue : _val - addValue;
        }
        if (xDir || yDir) tr.position = pos;

        // a fading text hides before anything can start its fade, so the fade begins from invisible
        var text = GetComponent<Text>();
        if (IsText && alphaFade)
        {
            if (text is not null) text.color = _textColor.WithAlpha(0f);
        }
        else if (GetComponent<Image>() is { } image)
        {
            _textColor = image.color;
        }

        if (directPlay) CallStart();
    }

    /// <summary>The entrance: pop, pulse, fade, move to <see cref="_pos"/>, and unless fading, slide home.</summary>
    public void CallStart()
    {
        var go = gameObject;
        if (popup)
        {
            var s = transform.localScale;
            Shape(Tween.ScaleFrom(go, new Vector3(_val, _val, s.Z), time), delay).SetLoop(loopType);
        }
        if (scale)
            Shape(Tween.ScaleAdd(go, new Vector3(-ScaleStep, -ScaleStep, 0f), time), delay).SetLoop(loopType);
        if (alphaFade)
        {
            Tween.Value(go, CurrentAlpha(), alphaVal, MathF.Max(0f, time - EntranceFadeLead))
                .SetDelay(delay).SetEase(effectType)
                .OnUpdate(this, IsText ? nameof(TextFade) : nameof(SpriteFade))
                .OnComplete(this, IsText ? nameof(OnTextFadeComplete) : nameof(OnSpriteFadeComplete));
        }
        if (moveToPos)
            Shape(Tween.Move(go, _pos, time), delay).SetLoop(loopType);
        if (!alphaFade) Call();
    }

    /// <summary>Slides home on the axes this element slides on.</summary>
    public void Call() => SlideHome(delay);

    /// <summary>The exit: slides one unit past home to the side it came from and fades out.</summary>
    public void Reverse()
    {
        var go = gameObject;
        if (xDir)
            Shape(Tween.MoveX(go, left ? _homeX - 1f : _homeX + 1f, time), revdelay).SetLoop(loopType);
        if (yDir)
            Shape(Tween.MoveY(go, up ? _val + 1f : _val - 1f, time), revdelay).SetLoop(loopType);
        if (alphaFade)
        {
            float to = IsText ? 0f : _textColor.a;
            Tween.Value(go, CurrentAlpha(), to, time)
                .SetDelay(revdelay).SetEase(effectType)
                .OnUpdate(this, IsText ? nameof(TextFade) : nameof(SpriteFade))
                .OnComplete(this, IsText ? nameof(OnTextFadeReverseComplete) : nameof(OnSpriteFadeReverseComplete));
        }
    }

    /// <summary>Slides home, then leaves again a second after it has arrived.</summary>
    public void CallWithReverse()
    {
        SlideHome(delay);
        Invoke(nameof(Reverse), time + 1f);
    }

    public void SpriteFade(float a)
    {
        if (GetComponent<Image>() is { } image) image.color = image.color.WithAlpha(a);
    }

    public void TextFade(float a)
    {
        if (GetComponent<Text>() is { } text) text.color = text.color.WithAlpha(a);
    }

    public void OnSpriteFadeComplete() => SpriteFade(alphaVal);
    public void OnTextFadeComplete() => TextFade(alphaVal);
    public void OnSpriteFadeReverseComplete() => SpriteFade(0f);
    public void OnTextFadeReverseComplete() => TextFade(0f);

    private void SlideHome(float after)
    {
        var go = gameObject;
        if (xDir) Shape(Tween.MoveX(go, _homeX, time), after).SetLoop(loopType);
        if (yDir) Shape(Tween.MoveY(go, _val, time), after).SetLoop(loopType);
    }

    private Tween Shape(Tween t, float after) => t.SetDelay(after).SetEase(effectType);

    private float CurrentAlpha()
    {
        Graphic? g = IsText ? GetComponent<Text>() : GetComponent<Image>();
        return g?.color.a ?? 0f;
    }
}
