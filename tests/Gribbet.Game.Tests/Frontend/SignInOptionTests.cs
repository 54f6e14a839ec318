/*
 * Builds a whole game world for each sign-in choice and checks that one front end is shown and the
 * other is not; a null choice must lead to the login prompt.
 */
using Gribbet.Engine;
using Gribbet.Game;
using Gribbet.Multiplayer.Integration;
using Gribbet.Multiplayer.Transport;

namespace Gribbet.Game.Tests.Frontend;

public class SignInOptionTests
{
    [Theory]
    [InlineData(null, "LoginScreen", "WelcomeScreen")]
    [InlineData(SignInFrontEnd.PlayGames, "WelcomeScreen", "LoginScreen")]
    public void The_sign_in_option_picks_the_menu_front_end(SignInFrontEnd? choice, string shown, string absent)
    {
        // Transports come from an in-memory network, so the world needs no real connection.
        var network = new InMemoryNetwork();
        using var world = GameWorlds.Create(
            new GameOptions { InMemoryPrefs = true, Seed = 1, StartScene = GameScenes.MainMenu, SignIn = choice },
            new NetworkSettings { TransportFactory = network.CreateTransport });
        world.Run(3, 1f / 60f);
        var ui = world.Module<UiSystem>();
        Assert.True(ui.IsShown(shown));
        Assert.False(ui.IsShown(absent));
    }
}
