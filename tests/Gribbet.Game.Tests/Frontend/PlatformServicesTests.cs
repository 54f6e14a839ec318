/*
 * Tests the services reached through PlatformServices.Current, and the sounds that menu buttons
 * play. Current follows the open test world: a newly created world brings its own services, and
 * disposing it brings back those of the world before, so the order of creation and disposal
 * matters.
 */
using Gribbet.Game;
using Gribbet.Services;

namespace Gribbet.Game.Tests.Frontend;

public class PlatformServicesTests
{
    [Theory]
    [InlineData("alice", true)]
    [InlineData("", false)]
    [InlineData(null, false)]
    public void A_named_platform_user_counts_as_signed_in_when_it_has_a_name(string? user, bool signedIn)
    {
        // The name comes from a delegate; null and an empty string both mean signed out, and null
        // is read back as "".
        var s = new NamedSignIn(() => user);
        Assert.Equal(signedIn, s.IsSignedIn);
        Assert.Equal(user ?? "", s.UserName);
    }

    [Fact]
    public void The_desktop_never_offers_the_login_name_as_a_platform_user()
    {
        using var g = GameTestWorld.Bare();
        var s = PlatformServices.Current.SignIn;
        Assert.False(s.IsSignedIn);
        Assert.Equal("", s.UserName);
    }

    [Fact]
    public void Each_world_keeps_its_own_services()
    {
        using var a = GameTestWorld.Bare();
        var fake = new NamedSignIn(() => "bot");
        PlatformServices.Current.SignIn = fake;
        // The block disposes the inner world before the last assertion, which needs the outer one
        // to be current again.
        using (var b = GameTestWorld.Bare())
        {
            Assert.NotSame(fake, PlatformServices.Current.SignIn);
            Assert.IsType<NoPlatformSignIn>(PlatformServices.Current.SignIn);
        }
        Assert.Same(fake, PlatformServices.Current.SignIn);
    }

    [Fact]
    public void Default_analytics_writes_both_parameter_kinds_to_the_world_log()
    {
        using var g = GameTestWorld.Bare();
        PlatformServices.Current.Analytics.LogEvent("level_unlocked", "level_number", "4");
        PlatformServices.Current.Analytics.LogEvent("level_unlocked", "level_number", 4);
        // The text "4" and the number 4 must produce the same log line, hence a count of two.
        Assert.Equal(2, g.Log.Count(LoggingAnalytics.Format("level_unlocked", "level_number", "4")));
    }

    [Fact]
    public void Menu_buttons_click_through_the_sound_manager()
    {
        using var g = GameTestWorld.Menu(p => p.SetString("Name", "Tester"));
        g.Step(2);
        g.Click("CharacterButton2");
        g.Click("ModeTeamsButton");
        Assert.Equal(2, g.OneShots().Count(n => n == "buttonClick"));
        g.Click("CharacterButton0");
        g.Click("ChooseButton");
        Assert.Contains("xpIncreament", g.OneShots());
    }
}
