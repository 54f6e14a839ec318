/*
 * Covers the way into the menu: the name prompt, the Play Games welcome form and the splash. The
 * prompt keeps the name under "Name", while the welcome form uses "USERNAME" and copies it to
 * "Name". Accepting a name hides the form and enables the camera view, and the welcome route also
 * enables the component held in MainMenu's _server. The front end has to be picked in the
 * configure callback, before the menu starts. Splash tests step simulated time to either side of
 * each event.
 */
using Gribbet.Engine;
using Gribbet.Game;

namespace Gribbet.Game.Tests.Frontend;

public class AuthenticationTests
{
    /// <summary>
    /// Looked up anew on each use through the static menu, so it follows the current menu and needs
    /// one to exist.
    /// </summary>
    private static CameraViewGamepLay View => MainMenu.mainMenu!.Camera.GetComponent<CameraViewGamepLay>()!;

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    public void Without_a_usable_name_the_prompt_is_shown(string? stored)
    {
        // Null leaves the key out of the store and "" writes an empty name; both must lead to the
        // prompt.
        using var g = GameTestWorld.Menu(p => { if (stored != null) p.SetString("Name", stored); });
        g.Step(2);

        Assert.True(g.Ui.IsShown("LoginScreen"));
        Assert.False(g.Ui.IsShown("AuthenticationScreen"));
        Assert.Equal("Please Enter Your Name?", g.Ui.TextOf("MainText"));
        Assert.Equal(Authentication.Green, g.Component<Text>("MainText").Color);
        Assert.True(g.Log.Contains("Failed to authenticate"));
        Assert.False(View.Enabled);
    }

    [Fact]
    public void The_name_prompt_takes_the_keyboard_enter_confirms_once_and_escape_quits()
    {
        using var g = GameTestWorld.Menu();
        g.Step(2);
        var input = g.World.Module<InputSystem>();
        // The field has the keyboard without a click, so typing goes straight in.
        input.TypeText("Fro");
        g.Step(1);
        Assert.Equal("Fro", g.Ui.TextOf("NameBar"));
        g.Press(KeyCode.Return);
        Assert.Equal(Authentication.TooShortText, g.Ui.TextOf("MainText"));
        // One press must give one refusal; the count would be 2 if Enter were handled twice.
        Assert.Equal(1, g.Log.Count("InCorrect Username"));

        // A click beside the dialog (as on a form above it) does not take the keyboard away for good.
        input.MousePosition = new System.Numerics.Vector2(5, 700);
        g.Press(KeyCode.Mouse0);
        // The refused "Fro" is still in the field, so these letters complete it to "Froggy".
        input.TypeText("ggy");
        g.Step(1);
        g.Press(KeyCode.Return);
        Assert.False(g.Ui.IsShown("Authentication"));
        Assert.Equal("Froggy", g.Prefs.GetString(Profile.NameKey));

        // Escape needs a fresh world, because the prompt in the first one is already gone.
        using var q = GameTestWorld.Menu();
        q.Step(2);
        Assert.True(q.Ui.IsShown("LoginQuitButton"));
        q.Press(KeyCode.Escape);
        Assert.True(q.World.QuitRequested);
    }

    [Fact]
    public void The_welcome_form_confirms_on_enter_and_has_its_own_quit()
    {
        using var g = GameTestWorld.Menu(configure: w => w.Module<FrontEndSettings>().SignIn = SignInFrontEnd.PlayGames);
        // The name field appears only after the welcome has run its time, so typing has to wait
        // for it.
        g.StepSeconds(PlayGamesController.WelcomeSeconds + 0.5f);
        g.World.Module<InputSystem>().TypeText("Froggy");
        g.Step(1);
        g.Press(KeyCode.Return);
        Assert.Equal("Froggy", g.Prefs.GetString(PlayGamesController.UserNameKey));

        using var q = GameTestWorld.Menu(configure: w => w.Module<FrontEndSettings>().SignIn = SignInFrontEnd.PlayGames);
        q.StepSeconds(PlayGamesController.WelcomeSeconds + 0.5f);
        q.Click("NewUserQuitButton");
        Assert.True(q.World.QuitRequested);
    }

    [Fact]
    public void A_stored_name_skips_the_prompt_and_unlocks_the_camera()
    {
        using var g = GameTestWorld.Menu(p => p.SetString("Name", "Froggy"));
        g.Step(2);

        Assert.False(g.Ui.IsShown("Authentication"));
        // ActiveSelf looks at the login screen's own flag, so hiding a parent would not satisfy
        // this.
        Assert.False(g.Object("LoginScreen").ActiveSelf);
        Assert.True(g.Log.Contains("Name of PLayer is=Froggy"));
        Assert.True(View.Enabled);
    }

    /// <summary>
    /// Only the length decides: three spaces are refused and four are accepted and stored as typed.
    /// Accents, digits and punctuation count like letters.
    /// </summary>
    [Theory]
    [InlineData("", false)]
    [InlineData("abc", false)]
    [InlineData("   ", false)]
    [InlineData("abcd", true)]
    [InlineData("    ", true)]
    [InlineData("é1 ?", true)]
    [InlineData("ThisIsSixteen___", true)]
    public void Names_need_four_code_units_and_are_stored_untrimmed(string typed, bool accepted)
    {
        using var g = GameTestWorld.Menu();
        g.Step(2);

        Assert.True(g.Ui.Type("NameBar", typed));
        g.Click("LoginButton");

        if (accepted)
        {
            Assert.Equal(typed, g.Prefs.GetString("Name"));
            Assert.Equal(typed, g.Ui.TextOf("PlayerNameText"));
            Assert.False(g.Ui.IsShown("Authentication"));
            Assert.True(View.Enabled);
        }
        else
        {
            // A refused name must leave the key absent, or the next start would find a name and
            // skip the prompt.
            Assert.False(g.Prefs.HasKey("Name"));
            Assert.True(g.Log.Contains("InCorrect Username"));
            Assert.Equal("UserName should atleast Contain 4 Letters!", g.Ui.TextOf("MainText"));
            Assert.Equal(Authentication.Red, g.Component<Text>("MainText").Color);
            Assert.True(g.Ui.IsShown("LoginScreen"));
            Assert.False(View.Enabled);
        }
    }

    [Fact]
    public void The_name_field_stops_at_sixteen_characters()
    {
        using var g = GameTestWorld.Menu();
        g.Step(2);
        // Of the 26 letters the first 16, A to P, are kept; the rest are dropped without an error
        // and the name is accepted.
        g.Ui.Type("NameBar", "ABCDEFGHIJKLMNOPQRSTUVWXYZ");
        g.Click("LoginButton");
        Assert.Equal("ABCDEFGHIJKLMNOP", g.Prefs.GetString("Name"));
    }

    [Fact]
    public void A_refused_name_can_be_corrected()
    {
        using var g = GameTestWorld.Menu();
        g.Step(2);
        g.Ui.Type("NameBar", "Bo");
        g.Click("LoginButton");
        // Ui.Type replaces the field's text, so "Bo" becomes "Bobby" and not "BoBobby", whereas
        // InputSystem.TypeText adds to what is there.
        g.Ui.Type("NameBar", "Bobby");
        g.Click("LoginButton");

        Assert.Equal("Bobby", g.Prefs.GetString("Name"));
        Assert.False(g.Ui.IsShown("Authentication"));

        // The glide towards the character view now runs.
        var cam = g.Object("MenuCamera").Transform;
        // Taken after the name is accepted, so the change measured below comes from the frames
        // that follow.
        var before = cam.Position;
        g.Step(10);
        Assert.NotEqual(before, cam.Position);
    }
}

public class PlayGamesControllerTests
{
    private static Action<World> PlayGames() => w =>
    {
        w.Module<FrontEndSettings>().SignIn = SignInFrontEnd.PlayGames;
    };

    /// <summary>
    /// Call it once the menu exists and before the first step, as both tests do, so that start-up
    /// already finds the probe in place.
    /// </summary>
    private static StartProbe AttachServer(GameTestWorld g)
    {
        // Stands in for the connection controller, which the scene carries switched off.
        var probe = new GameObject("ServerProbe").AddComponent<StartProbe>();
        // Switched off before any frame runs, so a later Enabled or a counted start must come from
        // the menu.
        probe.Enabled = false;
        MainMenu.mainMenu!._server = probe;
        return probe;
    }

    [Fact]
    public void A_stored_user_name_skips_the_welcome_and_starts_the_connection()
    {
        using var g = GameTestWorld.Menu(p => p.SetString("USERNAME", "Leaper"), PlayGames());
        var server = AttachServer(g);
        g.Step(2);

        Assert.False(g.Ui.IsShown("PlayGamesController"));
        Assert.False(g.Object("WelcomeScreen").ActiveInHierarchy);
        // The name stored under "USERNAME" must also be copied to "Name", which this store did not
        // hold.
        Assert.Equal("Leaper", g.Prefs.GetString("Name"));
        Assert.True(server.Enabled);
        Assert.Equal(1, server.Starts);
        Assert.True(MainMenu.mainMenu!.Camera.GetComponent<CameraViewGamepLay>()!.Enabled);
        Assert.False(g.Ui.IsShown("Authentication"));
    }

    [Fact]
    public void A_new_player_is_welcomed_then_asked_for_a_name_after_three_seconds()
    {
        using var g = GameTestWorld.Menu(configure: PlayGames());
        var server = AttachServer(g);
        g.Step(2);

        Assert.Equal("Welcome To Gribbet Land", g.Ui.TextOf("WelcomeText"));
        Assert.Equal(Authentication.Green, g.Component<Text>("WelcomeText").Color);
        Assert.False(g.Ui.IsShown("NewUserScreen"));

        // The two waits enclose the three-second mark: after 2.8 seconds the welcome is still up,
        // and 0.3 more brings the name form.
        g.StepSeconds(2.8f);
        Assert.True(g.Ui.IsShown("WelcomeScreen"));
        g.StepSeconds(0.3f);
        Assert.True(g.Ui.IsShown("NewUserScreen"));
        Assert.False(g.Ui.IsShown("WelcomeScreen"));

        g.Ui.Type("NewUserNameBar", "Ann");
        g.Click("NewUserButton");
        Assert.True(g.Log.Contains("Name Bar Lenghth = 3"));
        Assert.Equal("UserName Must Contain Atleast 4 Letters", g.Ui.TextOf("NewUserErrorText"));
        Assert.Equal(Authentication.Red, g.Component<Text>("NewUserErrorText").Color);
        // Three letters are one short, so nothing is stored and the connection stays off until
        // "Anna" is confirmed.
        Assert.False(g.Prefs.HasKey("USERNAME"));
        Assert.False(server.Enabled);

        g.Ui.Type("NewUserNameBar", "Anna");
        g.Click("NewUserButton");
        Assert.True(g.Log.Contains("Name Bar Lenghth = 4"));
        Assert.Equal("Anna", g.Prefs.GetString("USERNAME"));
        Assert.Equal("Anna", g.Prefs.GetString("Name"));
        Assert.True(server.Enabled);
        Assert.False(g.Ui.IsShown("PlayGamesController"));
    }
}

public class SplashTests
{
    /// <summary>
    /// One-shots are listed by clip name, so the jingle is recognised by its name.
    /// </summary>
    private static bool JinglePlayed(GameTestWorld g) => g.OneShots().Contains(GameSounds.SplashJingle().Name);

    [Fact]
    public void Splash_plays_the_jingle_at_half_a_second_and_loads_the_menu_after_the_delay()
    {
        using var g = GameTestWorld.Start();
        Assert.Equal(GameScenes.Splash, g.SceneName);
        Assert.Equal("Gribbet", g.Ui.TextOf("TitleText"));
        var source = g.Component<AudioSource>("SplashScreen");

        g.Step(1); // the splash starts
        // The steps enclose the half second: silence at 0.45, the jingle by 0.55.
        g.StepSeconds(0.45f);
        Assert.False(JinglePlayed(g));
        g.StepSeconds(0.1f);
        Assert.True(JinglePlayed(g));
        // A one-shot: the source's own clip is untouched.
        Assert.Null(source.Clip);
        Assert.Equal(1, g.OneShots().Count(n => n == GameSounds.SplashJingle().Name));

        g.StepSeconds(1.85f); // 2.4 s after start
        Assert.Equal(GameScenes.Splash, g.SceneName);
        // This brings the time to 2.55 seconds, so the menu has to load between 2.4 and 2.55.
        g.StepSeconds(0.15f);
        Assert.Equal(GameScenes.MainMenu, g.SceneName);
    }

    [Fact]
    public void Splash_reaches_the_menu_within_240_frames()
    {
        using var g = GameTestWorld.Start();
        g.Step(240);
        Assert.Equal(GameScenes.MainMenu, g.SceneName);
        Assert.NotNull(MainMenu.mainMenu);
        // The count is taken after the scene change, so the jingle must not be played again by the
        // menu.
        Assert.Equal(1, g.OneShots().Count(n => n == GameSounds.SplashJingle().Name));
    }

    [Fact]
    public void A_delay_below_half_a_second_loads_the_menu_before_the_jingle_can_play()
    {
        using var g = GameTestWorld.Start();
        // Set before the first step, so the splash starts with the shorter delay and the load at
        // 0.3 seconds comes ahead of the jingle at 0.5.
        g.Component<SplashScreen>("SplashScreen").DelayTime = 0.3f;
        g.StepSeconds(0.4f);
        Assert.Equal(GameScenes.MainMenu, g.SceneName);
        // Runs well past the half second, so a jingle still pending from the unloaded splash would
        // be caught here.
        g.StepSeconds(2f);
        Assert.False(JinglePlayed(g));
    }
}
