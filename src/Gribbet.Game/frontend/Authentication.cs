using Gribbet.Engine;

namespace Gribbet.Game;

/// <summary>
/// Name-prompt front end: with a stored name the menu is unlocked at once; otherwise the player must
/// enter a name of at least four characters.
/// </summary>
public sealed class Authentication : Component
{
    public const int MinimumNameLength = 4;
    public const string PromptText = "Please Enter Your Name?";
    public const string TooShortText = "UserName should atleast Contain 4 Letters!";
    public static readonly Color Green = new(0f, 1f, 0f, 1f);
    public static readonly Color Red = new(1f, 0f, 0f, 1f);

    public Text mainText = null!;
    public InputField NameBar = null!;
    public GameObject AuthenticationScreen = null!;
    public GameObject LoginScreen = null!;

    protected override void Start()
    {
        if (Prefs.HasKey(Profile.NameKey) && Prefs.GetString(Profile.NameKey) != "")
        {
            Log.Info("Name of PLayer is=" + Prefs.GetString(Profile.NameKey));
            SignInDone.UnlockCamera();
            GameObject.SetActive(false);
            return;
        }
        AuthenticationScreen.SetActive(false);
        LoginScreen.SetActive(true);
        Log.Info("Failed to authenticate");
        mainText.Value = PromptText;
        mainText.Color = Green;
    }

    /// <summary>Confirm button of the name panel. The length counts UTF-16 code units; nothing is trimmed.</summary>
    public void Login()
    {
        string name = NameBar.Value;
        if (name.Length < MinimumNameLength)
        {
            Log.Info("InCorrect Username");
            mainText.Value = TooShortText;
            mainText.Color = Red;
            return;
        }
        Server.UseName(name);
        Prefs.Save();
        SignInDone.UnlockCamera();
        var menu = MainMenu.mainMenu;
        if (menu != null) menu.PlayerNameText.Value = Prefs.GetString(Profile.NameKey);
        GameObject.SetActive(false);
    }
}

/// <summary>What both front ends do once a name exists.</summary>
internal static class SignInDone
{
    /// <summary>Switches on the menu camera's view glide, which stays off until sign-in.</summary>
    public static void UnlockCamera()
    {
        var view = MainMenu.mainMenu?.Camera?.GetComponent<CameraViewGamepLay>();
        if (view != null) view.Enabled = true;
    }
}
