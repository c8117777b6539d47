using Corvane.Track;
using Skelvorn.Engine;
using Skelvorn.Game.Options;

namespace Skelvorn.Game.Levels;

/// <summary>
/// Keyboard and gamepad for the level, doing what the on-screen controls do, through the player's key
/// bindings (<see cref="KeyBindings"/>; by default Up/W and Down/S or the pad's d-pad and triggers move the
/// speed slider, Space/J or pad A the switch button, C or pad Y the camera button, Escape or pad Start/B
/// pauses and resumes); on the pause page Enter resumes, R retries and H goes home; Enter closes the
/// other-train warning. The lever keys push while held, or start and stop it with the toggle option.
/// </summary>
/// <remarks>
/// Runs on unscaled time: the tutorial's brake hint freezes the game and waits for the slider to come down.
/// Like the pointer, the keys reach only controls that are on screen and live.
/// </remarks>
public sealed class LevelControls : Component
{
    /// <summary>Slider travel per second while a key is held; the whole range in about 1.3 s.</summary>
    public const float KeyRate = 150f;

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
            else if (PausePressed(input)) gm?.PauseOnQuit();
            return;
        }
        // the back action is the controller's pause toggle in every state, hints and warnings included
        if (PausePressed(input))
        {
            gm?.PauseOnQuit();
            return;
        }
        if (hud.popUpShown)
        {
            if (input.GetKeyDown(Key.Enter) || KeyBindings.Pressed(input, GameAction.Skip) || KeyBindings.Pressed(input, GameAction.Switch)) Press("closeAiHelp");
            return;
        }
        if (!hud.root.activeInHierarchy) return;

        var slider = hud.slider;
        slider.dragSensitivity = GameOptions.LeverSensitivity.Value / 100f;
        float up = LeverKeys(input);
        up += input.GetGamepadAxis(GamepadAxis.RightTrigger) - input.GetGamepadAxis(GamepadAxis.LeftTrigger);
        if (up != 0f && slider.isActiveAndEnabled && slider.interactable)
            slider.value = Math.Clamp(slider.value + Math.Clamp(up, -1f, 1f) * KeyRate * Time.unscaledDeltaTime, slider.minValue, slider.maxValue);
        // at either end a toggled lever has arrived
        if (_toggled != 0 && (slider.value >= slider.maxValue && _toggled > 0 || slider.value <= slider.minValue && _toggled < 0)) _toggled = 0;

        if (KeyBindings.Pressed(input, GameAction.Switch)) Click(hud.switchButton);
        if (KeyBindings.Pressed(input, GameAction.Camera)) Click(hud.cameraButton);
    }

    private int _toggled;

    /// <summary>
    /// The lever keys' push: held keys push while held; with the toggle option a press sets the lever
    /// moving that way until the next press of either key (or the lever's end).
    /// </summary>
    private float LeverKeys(InputSystem input)
    {
        if (GameOptions.LeverToggle.On)
        {
            if (KeyBindings.Pressed(input, GameAction.SpeedUp)) _toggled = _toggled > 0 ? 0 : 1;
            else if (KeyBindings.Pressed(input, GameAction.SpeedDown)) _toggled = _toggled < 0 ? 0 : -1;
            return _toggled;
        }
        _toggled = 0;
        float up = 0f;
        if (KeyBindings.Held(input, GameAction.SpeedUp)) up += 1f;
        if (KeyBindings.Held(input, GameAction.SpeedDown)) up -= 1f;
        return up;
    }

    // Escape is the back key whatever the binding; a pause key of the player's own works beside it
    private static bool PausePressed(InputSystem input) =>
        Back(input) || KeyBindings.Bound(GameAction.Pause) != Key.Escape && KeyBindings.Pressed(input, GameAction.Pause);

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
