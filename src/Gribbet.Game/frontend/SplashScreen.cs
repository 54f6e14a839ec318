using System.Collections;
using Gribbet.Engine;

namespace Gribbet.Game;

/// <summary>Plays the jingle shortly after the splash appears and loads the menu after <see cref="DelayTime"/>.</summary>
public sealed class SplashScreen : Component
{
    public const float JingleDelay = 0.5f;

    public float DelayTime = 2.5f;
    public AudioSource? _soundManager;
    public AudioClip? Sound;

    protected override void Start()
    {
        StartCoroutine(PlayJingle());
        StartCoroutine(LoadMenu());
    }

    private IEnumerator PlayJingle()
    {
        yield return new WaitForSeconds(JingleDelay);
        _soundManager?.PlayOneShot(Sound);
    }

    private IEnumerator LoadMenu()
    {
        yield return new WaitForSeconds(DelayTime);
        World.Scenes.LoadScene(GameScenes.MainMenu);
    }
}
