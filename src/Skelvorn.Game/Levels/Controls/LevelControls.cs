using Corvane.Track;
using Skelvorn.Engine;

namespace Skelvorn.Game.Levels;

/// <summary>
/// Keyboard and gamepad for the level, doing what the on-screen controls do: Up/W (gamepad up, right
/// trigger) raise the speed slider and Down/S (down, left trigger) lower it; Space/J (gamepad A) the
/// switch button; C (gamepad Y) the camera button; Escape (gamepad Start or B) pauses and resumes; on the
/// pause page Enter resumes, R retries and H goes home; Enter (gamepad A) closes the other-train warning.
/// </summary>
/// <remarks>
/// Runs on unscaled time: the tutorial's brake hint freezes the game and waits for the slider to come down.
/// Like the pointer, the keys reach only controls that are on screen and live.
/// </remarks>
public sealed class LevelControls : Component
{
    /// <summary>Slider travel per second when a key is first held: a short press places the lever a little.</summary>
    public const float KeyRate = 60f;
    /// <summary>Slider travel per second once a key has been held for <see cref="KeyRampTime"/>: the whole range in about 1.3 s.</summary>
    public const float HeldKeyRate = 240f;
    public const float KeyRampTime = 1.2f;
    /// <summary>Slider travel of the frame a key goes down, so a tap moves the lever one notch.</summary>
    public const float KeyNotch = 4f;

    private float _heldFor;

    public LevelHud? hud;
    public LevelData? level;

    protected override void Update()
    {
        if (hud is null) return;
        var input = runtime.Input;
        var gm = GameManager._instance;
        if (hud.pausePage.activeInHierarchy)
        {
            if (input.GetKeyDown(Key.Enter) || input.GetGamepadButtonDown(GamepadButton.South)) Press("playBtn");
            else if (input.GetKeyDown(Key.R)) Press("retryBtn");
            else if (input.GetKeyDown(Key.H)) Press("homeBtn");
            else if (Back(input)) gm?.PauseOnQuit();
            return;
        }
        // the back action is the controller's pause toggle in every state, hints and warnings included
        if (Back(input))
        {
            gm?.PauseOnQuit();
            return;
        }
        if (gm is { phase: GameManager.Phase.Intro })
        {
            if (input.GetKeyDown(Key.Space) || input.GetKeyDown(Key.Enter) || input.GetMouseButtonDown(0) || input.GetGamepadButtonDown(GamepadButton.South))
                gm.SkipIntro();
            return;
        }
        if (hud.popUpShown)
        {
            if (input.GetKeyDown(Key.Enter) || input.GetKeyDown(Key.Space) || input.GetGamepadButtonDown(GamepadButton.South)) Press("closeAiHelp");
            return;
        }
        if (!hud.root.activeInHierarchy) return;

        float up = 0f;
        if (input.GetKey(Key.Up) || input.GetKey(Key.W) || input.GetGamepadButton(GamepadButton.DpadUp)) up += 1f;
        if (input.GetKey(Key.Down) || input.GetKey(Key.S) || input.GetGamepadButton(GamepadButton.DpadDown)) up -= 1f;
        up += input.GetGamepadAxis(GamepadAxis.RightTrigger) - input.GetGamepadAxis(GamepadAxis.LeftTrigger);
        var slider = hud.slider;
        bool keyDown = input.GetKeyDown(Key.Up) || input.GetKeyDown(Key.W) || input.GetKeyDown(Key.Down) || input.GetKeyDown(Key.S)
            || input.GetGamepadButtonDown(GamepadButton.DpadUp) || input.GetGamepadButtonDown(GamepadButton.DpadDown);
        if (up == 0f) _heldFor = 0f;
        else
        {
            _heldFor = keyDown ? 0f : _heldFor + Time.unscaledDeltaTime;
            if (slider.isActiveAndEnabled && slider.interactable)
            {
                float step = LeverRate(_heldFor) * Time.unscaledDeltaTime + (keyDown ? KeyNotch : 0f);
                slider.value = Math.Clamp(slider.value + Math.Clamp(up, -1f, 1f) * step, slider.minValue, slider.maxValue);
            }
        }

        if (input.GetKeyDown(Key.Space) || input.GetKeyDown(Key.J) || input.GetGamepadButtonDown(GamepadButton.South)) Click(hud.switchButton);
        if (input.GetKeyDown(Key.C) || input.GetGamepadButtonDown(GamepadButton.North)) Click(hud.cameraButton);
    }

    /// <summary>Slider travel per second after a key has been held <paramref name="heldFor"/> seconds: slow to place, faster to sweep.</summary>
    public static float LeverRate(float heldFor) => KeyRate + (HeldKeyRate - KeyRate) * Math.Clamp(heldFor / KeyRampTime, 0f, 1f);

    private static bool Back(InputSystem input) => input.backKeyDown || input.GetGamepadButtonDown(GamepadButton.Start);

    private static void Click(Button button)
    {
        if (button.IsInteractable()) button.onClick.Invoke();
    }

    private void Press(string buttonName)
    {
        foreach (var b in hud!.GetComponentsInChildren<OnMouseDownBtn>())
            if (b.name == buttonName) b.Press();
    }
}
