/*
 * Start checks whether a user name is stored under UserNameKey. If so, it unlocks the camera,
 * enables the menu's connection component, hands the name to Server and hides its own object. If
 * not, it shows the greeting and a coroutine later swaps the welcome screen for the name form,
 * whose confirm button stores a name and runs the same check again.
 */
using System.Collections;
using System.Globalization;
using Gribbet.Engine;

namespace Gribbet.Game;

/// <summary>
/// Welcome-screen front end: greets a new player, turns into a name form after three seconds, and
/// starts the connection as soon as a name exists.
/// </summary>
public sealed class PlayGamesController : Component
{
    public const string UserNameKey = "USERNAME";
    public const float WelcomeSeconds = 3f;
    public const string WelcomeText = "Welcome To Gribbet Land";
    public const string TooShortText = "UserName Must Contain Atleast 4 Letters";

    public Text mainText = null!;
    public GameObject _loginScreen = null!;
    public GameObject _welcomeScreen = null!;
    public InputField NameBar = null!;
    public Text _errorText = null!;

    protected override void Start() => AuthenticateUser();

    public void AuthenticateUser()
    {
        if (Prefs.HasKey(UserNameKey))
        {
            SignInDone.UnlockCamera();
            var server = MainMenu.mainMenu?._server;
            // With no menu or no connection component this step is skipped, yet the name is still
            // handed over.
            if (server != null) server.Enabled = true;
            Server.UseName(Prefs.GetString(UserNameKey));
            GameObject.SetActive(false);
            return;
        }
        mainText.Value = WelcomeText;
        mainText.Color = Authentication.Green;
        StartCoroutine(ShowNameForm());
    }

    private IEnumerator ShowNameForm()
    {
        yield return new WaitForSeconds(WelcomeSeconds);
        _loginScreen.SetActive(true);
        _welcomeScreen.SetActive(false);
    }

    /// <summary>Confirm button of the name form.</summary>
    public void NewUserBtn()
    {
        string name = NameBar.Value;
        Log.Info("Name Bar Lenghth = " + name.Length.ToString(CultureInfo.InvariantCulture));
        if (name.Length >= Authentication.MinimumNameLength)
        {
            // Must come before AuthenticateUser, which looks only for the stored key and would
            // otherwise greet the player again.
            Prefs.SetString(UserNameKey, name);
            AuthenticateUser();
        }
        else
        {
            // Nothing is stored and the form stays open, so the player can try again.
            _errorText.Value = TooShortText;
            _errorText.Color = Authentication.Red;
        }
    }
}
