using System.Globalization;
using System.Numerics;
using Corvane.Track;
using Skelvorn.Engine;

namespace Skelvorn.Game.Levels;

/// <summary>
/// Makes the next marked curve's limit readable on the speed lever: a red band over the lever's travel
/// from the limit up (set in there, the curve crashes the train), the limit beside it, and, once the
/// curve is within reach with the lever in the band, a flashing warning and a beep. The lever's set speed
/// is what the curve judges, so the band, the board and the lever's readout all speak of it in km/h.
/// </summary>
public sealed class LeverWarning : Component
{
    /// <summary>How many pieces ahead on the set route a marked curve is looked for.</summary>
    public const int LookAhead = 30;
    /// <summary>Within this many metres of a marked curve, a lever in its band warns.</summary>
    public const float WarnDistance = 160f;
    /// <summary>Seconds between beeps while the warning lasts.</summary>
    public const float BeepInterval = 0.8f;
    /// <summary>The game's frame, s: a slider value sets value × frame × calculator (the speed control's rule).</summary>
    public const float Frame = 1f / 60f;

    public static readonly Color BandColor = new(0.92f, 0.12f, 0.10f, 0.85f);

    public LevelHud? hud;
    public TrackCart? lead;

    /// <summary>The curve the band shows; none when no marked curve lies ahead.</summary>
    public MarkedCurve? next { get; private set; }
    /// <summary>The lever is set at or over the limit of a curve within reach.</summary>
    public bool warning { get; private set; }
    /// <summary>Beeps played so far (one each <see cref="BeepInterval"/> while warning).</summary>
    public int beeps { get; private set; }

    public RectTransform? band;
    public Text? limitLabel;
    public Text? warningLabel;

    private readonly List<MarkedCurve> _curves = new();
    private AudioSource? _beep;
    private float _nextBeep;
    private Color _handleColor;
    private Image? _handle;

    public static LeverWarning Add(GameObject holder, LevelHud hud, TrackCart lead) =>
        holder.AddComponent<LeverWarning>(w =>
        {
            w.hud = hud;
            w.lead = lead;
            w.Lay();
        });

    private void Lay()
    {
        var lever = hud!.lever;
        // beside the slot, over the scale from the limit to the top: set in there, the curve crashes the train
        band = lever.Band("Limit Band", SpeedLever.TopKmh - 1f, SpeedLever.TopKmh, BandColor, width: 10f, x: 28f).rectTransform;
        limitLabel = UiFactory.CreateText("Limit Label", lever.scale.transform, "", 15, new Vector2(0.5f, 0f), new Vector2(52f, 0f), new Vector2(70f, 20f),
            TextAnchor.MiddleCenter, BandColor with { a = 1f });
        limitLabel.raycastTarget = false;
        limitLabel.rectTransform.pivot = new Vector2(0.5f, 0f);
        limitLabel.shadow = new TextEffect(new Color(0f, 0f, 0f, 0.8f), new Vector2(1.5f, -1.5f));
        warningLabel = UiFactory.CreateText("Lever Warning", hud.root.transform, "", 30, new Vector2(0.5f, 1f), new Vector2(0f, -140f), new Vector2(820f, 44f),
            TextAnchor.MiddleCenter, Color.white);
        warningLabel.raycastTarget = false;
        warningLabel.shadow = new TextEffect(new Color(0.5f, 0f, 0f, 0.9f), new Vector2(2f, -2f));
        Show(null);
    }

    protected override void Start()
    {
        _curves.AddRange(FindObjectsOfType<MarkedCurve>());
        _handle = hud?.slider.handleRect?.GetComponent<Image>();
        if (_handle is not null) _handleColor = _handle.color;
        _beep = gameObject.AddComponent<AudioSource>(a =>
        {
            a.clip = LevelSounds.SpeedWarning;
            a.playOnAwake = false;
            a.volume = 0.8f;
        });
    }

    /// <summary>The slider value whose set speed is <paramref name="speed"/> m/s.</summary>
    public static float SliderFor(float speed) => speed / (Frame * (SpeedControl._instance?.cartSpeedCalculator ?? 30f));

    protected override void LateUpdate()
    {
        var gm = GameManager._instance;
        var control = SpeedControl._instance;
        if (hud is null || gm is null || control is null) return;
        float distance = float.PositiveInfinity;
        var curve = gm.phase == GameManager.Phase.Playing ? NextCurve(out distance) : null;
        Show(curve);
        if (curve is null)
        {
            SetWarning(false, 0f);
            return;
        }
        float limit = curve.LimitSpeed(control.cartMaxSpeed);
        bool over = distance < WarnDistance && gm.cartMainSpeed >= limit && !GameManager.gameIsPause;
        SetWarning(over, curve.LimitKmh(control.cartMaxSpeed));
    }

    private void Show(MarkedCurve? curve)
    {
        next = curve;
        if (band is null || limitLabel is null || hud is null) return;
        band.gameObject.SetActive(curve is not null);
        limitLabel.gameObject.SetActive(curve is not null);
        if (curve is null) return;
        float limit = curve.LimitKmh(SpeedControl._instance?.cartMaxSpeed ?? SpeedControl.TopSpeed);
        float y0 = SpeedLever.HeightOf(limit), y1 = SpeedLever.HeightOf(SpeedLever.TopKmh);
        band.anchoredPosition = new Vector2(band.anchoredPosition.X, y0);
        band.sizeDelta = new Vector2(band.sizeDelta.X, MathF.Max(2f, y1 - y0));
        limitLabel.rectTransform.anchoredPosition = new Vector2(limitLabel.rectTransform.anchoredPosition.X, y0 - 22f);
        limitLabel.text = "MAX " + MathF.Round(limit).ToString("0", CultureInfo.InvariantCulture);
    }

    /// <summary>The share of the lever's travel below the band: the limit as a part of the scale.</summary>
    public float bandShare => band is null ? 1f : band.anchoredPosition.Y / SpeedLever.HeightOf(SpeedLever.TopKmh);

    private void SetWarning(bool on, float limitKmh)
    {
        if (on != warning)
        {
            warning = on;
            _nextBeep = Time.unscaledTime;
            if (on && next is { } curve)
                Debug.Log($"The lever is over the limit of curve {curve.number} ({MathF.Round(limitKmh).ToString("0", CultureInfo.InvariantCulture)} km/h)", this);
            if (!on && _handle is not null) _handle.color = _handleColor;
        }
        if (warningLabel is null) return;
        warningLabel.text = on ? "TOO FAST FOR THE CURVE! LEVER UNDER " + MathF.Round(limitKmh).ToString("0", CultureInfo.InvariantCulture) + " km/h" : "";
        if (!on) return;
        bool lit = (int)(Time.unscaledTime * 4f) % 2 == 0;
        if (_handle is not null) _handle.color = lit ? BandColor with { a = 1f } : _handleColor;
        warningLabel.color = lit ? Color.white : new Color(1f, 0.75f, 0.7f);
        if (Time.unscaledTime >= _nextBeep)
        {
            _nextBeep = Time.unscaledTime + BeepInterval;
            beeps++;
            if (StoredSettings.GetInt(GameNames.Keys.Sound, 0) == 0) _beep?.Play();
        }
    }

    /// <summary>The first live marked curve on the set route ahead of the lead car, and its distance in a straight line.</summary>
    private MarkedCurve? NextCurve(out float distance)
    {
        distance = float.PositiveInfinity;
        if (!lead.Exists()) return null;
        var at = lead!.transform.position;
        var forward = lead.transform.forward;
        var piece = lead.CurrentTrack;
        for (int n = 0; piece is not null && n < LookAhead; n++, piece = piece.NextTrack)
        {
            MarkedCurve? best = null;
            foreach (var c in _curves)
            {
                if (!c.Exists() || c.piece != piece || !c.gameObject.activeInHierarchy) continue;
                var d = c.transform.position - at;
                // on the lead car's own piece, a zone already passed is behind it
                if (n == 0 && Vector3.Dot(d, forward) < -2f) continue;
                if (d.Length() < distance)
                {
                    distance = d.Length();
                    best = c;
                }
            }
            if (best is not null) return best;
        }
        return null;
    }
}
