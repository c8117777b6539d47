using System.Numerics;
using Skelvorn.Engine;
using Skelvorn.Game;

/// <summary>
/// The login/share button: its label follows the login state ("Connect", "Disconnect", "Share It",
/// "Get Lives" by its mode flags). A press punches its scale; what the press then does is left to a
/// future login component, so it only honours the open pop-up guards.
/// </summary>
public class FBLoginButton : Component
{
    public Text3D? LoginText;
    public List<GameObject> RefBtn = new();
    public bool IsAskForLives, IsShare, IsBeatShare, IsFactShare, ShouldBeActive, InviteFbShare, InviteOnly, ShowFriendsOnLoggedIn;

    /// <summary>The last button created.</summary>
    public static FBLoginButton? Obj;
    /// <summary>The player is logged in.</summary>
    public static bool fconnected;
    public static event Action? LoginEvent;

    [ResetsRunState]
    internal static void ResetStatics()
    {
        Obj = null;
        fconnected = false;
        LoginEvent = null;
    }

    protected override void Awake() => Obj = this;

    protected override void OnEnable() => FBMainMenu.LoggedInEvent += OnLoggedInChanged;

    protected override void OnDisable() => FBMainMenu.LoggedInEvent -= OnLoggedInChanged;

    protected override void OnDestroy()
    {
        if (Obj == this) Obj = null;
    }

    protected override void OnMouseDown()
    {
        if (gameConfigs.IsSubscribePopupOpened) return;
        Tween.PunchScale(gameObject, new Vector3(0.2f, 0.2f, 0f), 0.5f);
        Invoke(nameof(AfterClick), 0.5f);
    }

    public void AfterClick()
    {
        if (FBMainMenu.IsFBPopupOpened) return;
        LoginEvent?.Invoke();
    }

    /// <summary>A press from elsewhere: "shareOnly" arms the share mode and clicks.</summary>
    public void extClick(string mode)
    {
        if (mode != "shareOnly") return;
        IsShare = true;
        Invoke(nameof(AfterClick), 0.5f);
    }

    /// <summary>Hides the floating plus buttons when they are present.</summary>
    public void openLvlselection() => PublisherHooks.hideFloatingButtons();

    private void OnLoggedInChanged(bool loggedIn)
    {
        Debug.Log("loaded scene " + SceneManager.activeSceneName, this);
        if (LoginText is null) return;
        if (loggedIn)
        {
            LoginText.text = IsAskForLives ? "Get Lives" : IsShare ? "Share It" : "Disconnect";
            fconnected = true;
            StoredSettings.SetString(GameNames.Keys.ConnectedFb, "true");
            return;
        }
        if (IsShare) return;
        if (SceneManager.activeSceneName == GameNames.Scenes.Menu) LoginText.text = "Connect";
        fconnected = false;
        if (IsAskForLives) LoginText.text = "Get Lives";
    }
}
