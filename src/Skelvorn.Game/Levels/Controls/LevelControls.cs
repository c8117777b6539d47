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
            else if (Back(input)) gm?.PauseOnQuit();
            return;
        }
        // the back action is the controller's pause toggle in every state, hints and warnings included
        if (Back(input))
        {
            gm?.PauseOnQuit();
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
        if (up != 0f && slider.isActiveAndEnabled && slider.interactable)
            slider.value = Math.Clamp(slider.value + Math.Clamp(up, -1f, 1f) * KeyRate * Time.unscaledDeltaTime, slider.minValue, slider.maxValue);

        if (input.GetKeyDown(Key.Space) || input.GetKeyDown(Key.J) || input.GetGamepadButtonDown(GamepadButton.South)) Click(hud.switchButton);
        if (input.GetKeyDown(Key.C) || input.GetGamepadButtonDown(GamepadButton.North)) Click(hud.cameraButton);
    }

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
