using System.Numerics;
using Skelvorn.Engine;
using static Skelvorn.Game.Ui.UiKit;

/// <summary>
/// The "Privacy choices" button of the settings screen: reopens the consent form, so the player can
/// give or take back consent at any time (the choice is kept in "consent.choice").
/// </summary>
public static class PrivacyChoices
{
    public const string Caption = "PRIVACY CHOICES";
    public static readonly Vector2 At = new(-36, -30); // top-right anchored, level with back and home
    public const float Width = 250f;

    public static Button Add(Transform root)
    {
        var click = MenuSound.LoadButtonSound();
        return SmallButton("Privacy choices", root, TopRight, At, Caption, Slate, () =>
        {
            MenuSound.PlayClick(click);
            InWindowConsentService.Reopen();
        }, Width);
    }
}
