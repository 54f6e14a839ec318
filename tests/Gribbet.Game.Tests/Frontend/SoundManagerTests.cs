/*
 * Checks how SoundMangerScript answers clip names, level ends, muting and a missing audio source,
 * by reading the audio history, the state of the sources and the log of a test world. The clip
 * tests get their world and manager from Manager(), while the tests of the mute button run in the
 * menu scene. AudioOn_OFF and AudioListener.Volume are static but answer for the world that is
 * current on the thread, so each test disposes its world when it ends.
 */
using Gribbet.Engine;
using Gribbet.Game;

namespace Gribbet.Game.Tests.Frontend;

public class SoundManagerTests
{
    /// <summary>
    /// The world comes first because it has to be current when the manager is built, and one frame
    /// then runs so the manager is past its start-up. The caller owns the returned world and must
    /// dispose it.
    /// </summary>
    private static (GameTestWorld g, SoundMangerScript s) Manager()
    {
        var g = GameTestWorld.Bare();
        var s = GameSounds.CreateManager("Sounds", GameSounds.MainMenu());
        g.Step(1);
        return (g, s);
    }

    [Theory]
    [InlineData("buttonClick", "buttonClick")]
    [InlineData("coincollect", "coincollect")]
    [InlineData("successfullyPurchased", "successfullyPurchased")]
    [InlineData("parkingComplete", "parkingComplete")]
    [InlineData("timerWarning", "timerWarning")]
    [InlineData("xpIncreament", "xpIncreament")]
    [InlineData("xpDecreament", "xpDecreament")]
    public void One_shot_names_play_on_top_of_the_music(string name, string clip)
    {
        var (g, s) = Manager();
        using var _ = g;
        s.PlayAudioClip(name);

        // Filtering by kind passes over whatever the music's own start recorded; Single then fails
        // on no one-shot as well as on two.
        var e = Assert.Single(g.Audio.History, x => x.Kind == AudioEventKind.PlayOneShot);
        Assert.Equal(clip, e.Clip!.Name);
        Assert.Same(s.MainSource, e.Source);
        Assert.True(s.MainSource!.IsPlaying);
        Assert.Equal("mainmenu", s.MainSource.Clip!.Name);
    }

    [Fact]
    public void Selection_replaces_the_main_clip()
    {
        var (g, s) = Manager();
        using var _ = g;
        s.PlayAudioClip("selection");
        Assert.Equal("selection", s.MainSource!.Clip!.Name);
        s.PlayAudioClip("mainmenu");
        Assert.Equal("mainmenu", s.MainSource.Clip!.Name);
        Assert.True(s.MainSource.IsPlaying);
    }

    /// <summary>
    /// Names match by exact case: "coinCollect" differs from the playable "coincollect" by one
    /// capital, and "levelfailed" from "levelFailed".
    /// </summary>
    [Theory]
    [InlineData("coinCollect")]
    [InlineData("")]
    [InlineData("levelfailed")]
    public void Unknown_names_only_log(string name)
    {
        var (g, s) = Manager();
        using var _ = g;
        // Clears what start-up recorded, so the empty history below speaks for this call alone.
        g.Audio.ClearHistory();
        s.PlayAudioClip(name);
        Assert.Empty(g.Audio.History);
        Assert.Equal(1, g.Log.Count("There is no audio Clip to play"));
    }

    [Theory]
    [InlineData("levelFailed")]
    [InlineData("levelComplete")]
    public void Level_end_stops_the_music_lowers_game_play_and_plays_on_its_own_source(string name)
    {
        var (g, s) = Manager();
        using var _ = g;
        Assert.True(s.MainSource!.IsPlaying);

        s.PlayAudioClip(name);

        Assert.False(s.MainSource.IsPlaying);
        Assert.Equal(0.4f, s.gamePlay_AudioSource_Component!.Volume, 5);
        Assert.Equal(name, s.GameoverAudioSource_Component!.Clip!.Name);
        Assert.True(s.GameoverAudioSource_Component.IsPlaying);
    }

    [Fact]
    public void Mute_toggles_the_listener_and_twice_restores_full_volume()
    {
        using var g = GameTestWorld.Bare();
        // True means muted here: the flag starts false, and turns true as the volume drops to 0.
        Assert.False(SoundMangerScript.AudioOn_OFF);
        SoundMangerScript.MuteCompleteAudio();
        Assert.True(SoundMangerScript.AudioOn_OFF);
        Assert.Equal(0f, AudioListener.Volume);
        SoundMangerScript.MuteCompleteAudio();
        Assert.False(SoundMangerScript.AudioOn_OFF);
        Assert.Equal(1f, AudioListener.Volume);
    }

    [Fact]
    public void Mute_is_per_world_and_outlives_a_scene_load()
    {
        using var g = GameTestWorld.Menu(p => p.SetString("Name", "Tester"));
        g.Step(2);
        g.Click("MuteButton");
        Assert.Equal("Sound: Off", g.Ui.TextOf("MuteButton"));

        // Inside this block the second world is current, so the static flag is read from it. Its
        // disposal must make the first world current again, or the checks after the reload would
        // read the wrong one.
        using (var other = GameTestWorld.Bare())
            Assert.False(SoundMangerScript.AudioOn_OFF);

        g.World.Scenes.LoadScene(GameScenes.MainMenu);
        g.Step(2);
        Assert.True(SoundMangerScript.AudioOn_OFF);
        Assert.Equal(0f, AudioListener.Volume);
        Assert.Equal("Sound: Off", g.Ui.TextOf("MuteButton"));
    }

    [Fact]
    public void Without_a_sound_device_the_button_says_sound_is_unavailable()
    {
        using var g = GameTestWorld.Menu(p => p.SetString("Name", "Tester"));
        g.Step(2);
        Assert.Equal(MuteLabel.On, g.Ui.TextOf("MuteButton"));
        // The desktop host learns about the device after the menu may already be on screen.
        g.World.Module<AudioSystem>().DeviceAvailable = false;
        g.Step(1);
        Assert.Equal(MuteLabel.Unavailable, g.Ui.TextOf("MuteButton"));
        // A click with no device must not bring back the on or off label.
        g.Click("MuteButton");
        g.Step(1);
        Assert.Equal(MuteLabel.Unavailable, g.Ui.TextOf("MuteButton"));
    }

    [Fact]
    public void A_manager_without_its_own_source_logs_and_plays_nothing()
    {
        using var g = GameTestWorld.Bare();
        // Built by hand instead of through GameSounds.CreateManager, so the object has no
        // AudioSource. Even a known clip name must then leave the history empty.
        var s = new GameObject("Bare").AddComponent<SoundMangerScript>();
        g.Step(1);
        Assert.True(g.Log.Contains("Please Attach AudioSource to SoundManager Object"));
        s.PlayAudioClip("buttonClick");
        Assert.Empty(g.Audio.History);
    }
}
