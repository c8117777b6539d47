using Skelvorn.Engine;

namespace Skelvorn.Game.Options;

/// <summary>
/// Every option of the options page with its stored key, default and range, and how each reaches the
/// game: <see cref="Apply"/> hands the display, sound and scale options to the runtime at start and after
/// every change; the rest are read where they act (the lever, the cameras, the hints, the palette).
/// </summary>
public static class GameOptions
{
    /// <summary>Window sizes offered for a window that is not full screen.</summary>
    public static readonly (int width, int height)[] WindowSizes = [(1280, 720), (1600, 900), (1920, 1080), (1024, 768), (2560, 1440)];
    /// <summary>Frame-rate caps offered; the game itself always runs 60 frames a second of game time.</summary>
    public static readonly int[] FrameCaps = [30, 60, 120, 144];

    public const int QualityLow = 0, QualityMedium = 1, QualityHigh = 2;

    public static readonly IntOption WindowSize = new(GameNames.Keys.WindowSize, "Window size", 0, 0, WindowSizes.Length - 1);
    public static readonly IntOption VSync = new(GameNames.Keys.VSync, "Wait for the monitor (vsync)", 1, 0, 1);
    public static readonly IntOption FrameCap = new(GameNames.Keys.FrameCap, "Frame-rate cap", 1, 0, FrameCaps.Length - 1);
    public static readonly IntOption Quality = new(GameNames.Keys.Quality, "Graphics quality", QualityHigh, QualityLow, QualityHigh);

    public static readonly IntOption MusicVolume = new(GameNames.Keys.MusicVolume, "Music", 100, 0, 100, 10);
    public static readonly IntOption EffectsVolume = new(GameNames.Keys.EffectsVolume, "Effects", 100, 0, 100, 10);
    public static readonly IntOption RideVolume = new(GameNames.Keys.RideVolume, "Ride", 100, 0, 100, 10);

    public static readonly IntOption LeverSensitivity = new(GameNames.Keys.LeverSensitivity, "Lever mouse sensitivity", 100, 25, 300, 25);
    /// <summary>0: the lever moves while its key is held; 1: a press sets it moving until the next press.</summary>
    public static readonly IntOption LeverToggle = new(GameNames.Keys.LeverToggle, "Lever keys", 0, 0, 1);

    public static readonly IntOption UiScale = new(GameNames.Keys.UiScale, "UI scale", 100, 75, 200, 25);
    public static readonly IntOption ColourBlind = new(GameNames.Keys.ColourBlind, "Colour-blind palette", 0, 0, 1);
    public static readonly IntOption ReducedMotion = new(GameNames.Keys.ReducedMotion, "Reduced camera motion", 0, 0, 1);
    public static readonly IntOption LargeHints = new(GameNames.Keys.LargeHints, "Larger hint text", 0, 0, 1);

    public static readonly WordOption Language = new(GameNames.Keys.Language, "Language", Texts.Languages, Texts.SystemDefault);

    /// <summary>The volume groups the game's sources mix into.</summary>
    public const string MusicGroup = "Music", RideGroup = "Ride", EffectsGroup = "Effects";

    public static IReadOnlyList<Option> All { get; } =
    [
        WindowSize, VSync, FrameCap, Quality, MusicVolume, EffectsVolume, RideVolume, LeverSensitivity, LeverToggle,
        UiScale, ColourBlind, ReducedMotion, LargeHints, Language,
    ];

    /// <summary>Checks every stored option (and key binding) once, so a bad value is reported at start, not when first met.</summary>
    public static void CheckAll(ISettingsStore store, Logger log)
    {
        foreach (var o in All) o.Check(store, log);
        foreach (var a in KeyBindings.Actions) KeyBindings.Bound(a, store, log);
    }

    /// <summary>Hands the options that live in the runtime (volumes, UI scale, window, vsync, frame cap, quality) to it.</summary>
    public static void Apply(Runtime rt)
    {
        var store = rt.Settings;
        var log = rt.Log;
        ApplySound(rt);
        rt.Ui.userScale = UiScale.Read(store, log) / 100f;
        rt.Ui.translator = Texts.TranslatorFor(Language.Read(store, log));
        // screens read the palette as they are built: the next one shows the choice
        Ui.UiKit.UsePalette(ColourBlind.Read(store, log) == 1 ? Ui.UiPalette.ColourBlind : Ui.UiPalette.Standard);
        ApplyDetail(Quality.Read(store, log));
        var device = rt.Device;
        try
        {
            device.vSync = VSync.Read(store, log) == 1;
            device.targetFrameRate = FrameCaps[FrameCap.Read(store, log)];
            device.graphicsQuality = Quality.Read(store, log);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            log.Error("Applying the display options failed: " + e.Message);
        }
    }

    /// <summary>
    /// How much of the world a level builds at a quality: LOW leaves out the small props and the effects and
    /// lays coarser, flatter ground (with the renderer's own cuts, 60 frames a second on a software renderer),
    /// MEDIUM only coarser ground, HIGH everything. Read when the next level is built.
    /// </summary>
    private static void ApplyDetail(int quality)
    {
        Art.WorldDetail.Reset();
        if (quality >= QualityHigh) return;
        Art.WorldDetail.TerrainCell = quality == QualityLow ? 16f : 12f;
        if (quality > QualityLow) return;
        Art.WorldDetail.Props = false;
        Art.WorldDetail.Effects = false;
        Art.WorldDetail.TerrainRoll = 0.8f;
    }

    public static void ApplySound(Runtime rt)
    {
        var store = rt.Settings;
        var log = rt.Log;
        float effects = EffectsVolume.Read(store, log) / 100f;
        rt.Audio.SetGroupVolume(MusicGroup, MusicVolume.Read(store, log) / 100f);
        rt.Audio.SetGroupVolume(RideGroup, RideVolume.Read(store, log) / 100f);
        rt.Audio.SetGroupVolume(EffectsGroup, effects);
        rt.Audio.SetGroupVolume(null, effects); // clicks, bells and the rest of the game's sounds
    }

    /// <summary>Resizes the window to the chosen preset (the host keeps full screen as it is).</summary>
    public static void ApplyWindowSize(Runtime rt)
    {
        var (w, h) = WindowSizes[WindowSize.Read(rt.Settings, rt.Log)];
        try { rt.Device.SetWindowSize(w, h); }
        catch (Exception e) when (e is not OutOfMemoryException) { rt.Log.Error("Resizing the window failed: " + e.Message); }
    }

    /// <summary>Puts every option and key binding back to its default (the sound switch and full screen stay).</summary>
    public static void ResetAll(Runtime rt)
    {
        foreach (var o in All)
            if (o != Language) o.Reset(rt.Settings);
        KeyBindings.ResetAll();
        Apply(rt);
    }
}
