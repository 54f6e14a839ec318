using Gribbet.Engine;

namespace Gribbet.Game;

/// <summary>
/// Plays interface and result sounds by name and holds the global mute switch. The main source is the
/// audio source on the manager's own object; level-end sounds go through a separate source.
/// </summary>
public sealed class SoundMangerScript : Component
{
    private static readonly WorldValue<bool> Muted = new(false);

    public AudioSource? gamePlay_AudioSource_Component;
    public AudioSource? GameoverAudioSource_Component;

    public AudioClip? levelComplete_Clip;
    public AudioClip? levelFailed_Clip;
    public AudioClip? buttonClick_Clip;
    public AudioClip? coinCollect;
    public AudioClip? selection_Clip;
    public AudioClip? mainmenu_Clip;
    public AudioClip? parkingComplete_Clip;
    public AudioClip? xpIncreament_Clip;
    public AudioClip? xpDecreament_Clip;
    public AudioClip? carPurchased_Clip;
    public AudioClip? timerWarning_Clip;

    private AudioSource? audioSource_Component;

    /// <summary>True while all audio is muted. Kept in memory only, for the life of the application.</summary>
    public static bool AudioOn_OFF
    {
        get => Muted.Value;
        set => Muted.Value = value;
    }

    /// <summary>The main source, once the manager has started.</summary>
    public AudioSource? MainSource => audioSource_Component;

    protected override void Start()
    {
        audioSource_Component = GetComponent<AudioSource>();
        if (audioSource_Component == null) Log.Error("Please Attach AudioSource to SoundManager Object");
    }

    public void PlayAudioClip(string currentClipName)
    {
        switch (currentClipName)
        {
            case "mainmenu": PlayOnMain(mainmenu_Clip); break;
            case "selection": PlayOnMain(selection_Clip); break;
            case "buttonClick": audioSource_Component?.PlayOneShot(buttonClick_Clip); break;
            case "coincollect": audioSource_Component?.PlayOneShot(coinCollect); break;
            case "successfullyPurchased": audioSource_Component?.PlayOneShot(carPurchased_Clip); break;
            case "parkingComplete": audioSource_Component?.PlayOneShot(parkingComplete_Clip); break;
            case "timerWarning": audioSource_Component?.PlayOneShot(timerWarning_Clip); break;
            case "xpIncreament": audioSource_Component?.PlayOneShot(xpIncreament_Clip); break;
            case "xpDecreament": audioSource_Component?.PlayOneShot(xpDecreament_Clip); break;
            case "levelComplete": PlayLevelEnd(levelComplete_Clip); break;
            case "levelFailed": PlayLevelEnd(levelFailed_Clip); break;
            default: Log.Info("There is no audio Clip to play"); break;
        }
    }

    private void PlayOnMain(AudioClip? clip)
    {
        if (audioSource_Component == null) return;
        audioSource_Component.Clip = clip;
        audioSource_Component.Play();
    }

    private void PlayLevelEnd(AudioClip? clip)
    {
        audioSource_Component?.Stop();
        if (gamePlay_AudioSource_Component != null) gamePlay_AudioSource_Component.Volume = 0.4f;
        if (GameoverAudioSource_Component != null)
        {
            GameoverAudioSource_Component.Clip = clip;
            GameoverAudioSource_Component.Play();
        }
    }

    /// <summary>Flips the global mute; the first call after start mutes.</summary>
    public static void MuteCompleteAudio()
    {
        AudioOn_OFF = !AudioOn_OFF;
        AudioListener.Volume = AudioOn_OFF ? 0f : 1f;
    }
}

/// <summary>The game's interface and result sounds, synthesised from small recipes, and a ready sound manager.</summary>
public static class GameSounds
{
    public static AudioClip LevelComplete() => new("levelComplete", 2.0f, "jingle:C5 E5 G5 C6");
    public static AudioClip LevelFailed() => new("levelFailed", 2.0f, "jingle:G4 E4 C4");
    public static AudioClip ButtonClick() => new("buttonClick", 0.08f, "tone:880");
    public static AudioClip CoinCollect() => new("coincollect", 0.3f, "chirp:900-1800");
    public static AudioClip Selection() => new("selection", 0.4f, "chirp:400-800");
    public static AudioClip MainMenu() => new("mainmenu", 12f, "jingle:C4 E4 G4 E4 F4 A4 C5 A4 G4 E4 D4 C4");
    public static AudioClip ParkingComplete() => new("parkingComplete", 1.0f, "jingle:E5 G5 B5");
    public static AudioClip XpIncreament() => new("xpIncreament", 0.4f, "chirp:300-900");
    public static AudioClip XpDecreament() => new("xpDecreament", 0.4f, "chirp:900-300");
    public static AudioClip Purchased() => new("successfullyPurchased", 0.8f, "jingle:C5 G5 C6");
    public static AudioClip TimerWarning() => new("timerWarning", 0.3f, "tone:660");
    public static AudioClip SplashJingle() => new("splashJingle", 1.5f, "jingle:G4 C5 E5 G5 C6");

    /// <summary>
    /// A sound manager object with its main source, a game-play source and a level-end source as
    /// children, and every clip set. <paramref name="music"/> loops on the main source from the start.
    /// </summary>
    public static SoundMangerScript CreateManager(string name = "SoundManager", AudioClip? music = null)
    {
        var go = new GameObject(name);
        var main = go.AddComponent<AudioSource>();
        // Its own clip is the menu music; the interface's clicks go on top of it as one-shots.
        main.Channel = AudioChannel.Music;
        if (music != null)
        {
            main.Clip = music;
            main.Loop = true;
            main.PlayOnAwake = true;
        }
        var gamePlay = new GameObject(name + "GamePlaySource", go.Transform).AddComponent<AudioSource>();
        gamePlay.Channel = AudioChannel.Music;
        var gameOver = new GameObject(name + "GameOverSource", go.Transform).AddComponent<AudioSource>();
        var s = go.AddComponent<SoundMangerScript>();
        s.gamePlay_AudioSource_Component = gamePlay;
        s.GameoverAudioSource_Component = gameOver;
        s.levelComplete_Clip = LevelComplete();
        s.levelFailed_Clip = LevelFailed();
        s.buttonClick_Clip = ButtonClick();
        s.coinCollect = CoinCollect();
        s.selection_Clip = Selection();
        s.mainmenu_Clip = music ?? MainMenu();
        s.parkingComplete_Clip = ParkingComplete();
        s.xpIncreament_Clip = XpIncreament();
        s.xpDecreament_Clip = XpDecreament();
        s.carPurchased_Clip = Purchased();
        s.timerWarning_Clip = TimerWarning();
        return s;
    }
}

/// <summary>
/// Keeps the mute button's label true to what the player will hear: muted, on, or no sound at all
/// on a machine without a sound device (which the host may only learn after the menu is built).
/// </summary>
public sealed class MuteLabel : Component
{
    public const string On = "Sound: On";
    public const string Off = "Sound: Off";
    public const string Unavailable = "No sound";

    private Button? _button;

    public static string Text()
    {
        if (!World.Current.Module<AudioSystem>().DeviceAvailable) return Unavailable;
        return SoundMangerScript.AudioOn_OFF ? Off : On;
    }

    protected override void LateUpdate() => Refresh();

    public void Refresh()
    {
        _button ??= GetComponent<Button>();
        var label = _button?.Label;
        if (label == null) return;
        string text = Text();
        if (!ReferenceEquals(label.Value, text)) label.Value = text;
    }
}
