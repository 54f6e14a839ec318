using System.Globalization;
using Gribbet.Engine;

namespace Gribbet.Game;

/// <summary>
/// The player's settings, each kept in the preference store under its own key and applied to the
/// world the moment it changes: volumes, the window, camera shake, the colour palette and the controls.
/// The mute switch stays where it was (the sound manager); the volumes multiply with it.
/// </summary>
public static class GameSettings
{
    public const string MasterVolumeKey = "MasterVolume";
    public const string MusicVolumeKey = "MusicVolume";
    public const string EffectsVolumeKey = "EffectsVolume";
    public const string WindowWidthKey = "WindowWidth";
    public const string WindowHeightKey = "WindowHeight";
    public const string FullscreenKey = "Fullscreen";
    public const string VSyncKey = "VSync";
    public const string AntialiasingKey = "Antialiasing";
    public const string CameraShakeKey = "CameraShake";
    public const string ColourBlindKey = "ColourBlindPalette";

    /// <summary>Window sizes offered in the settings, smallest first.</summary>
    public static readonly (int Width, int Height)[] WindowSizes =
    {
        (800, 450), (1024, 576), (1280, 720), (1600, 900), (1920, 1080), (2560, 1440),
    };

    public static float MasterVolume { get => Volume(MasterVolumeKey); set => SetVolume(MasterVolumeKey, value); }
    public static float MusicVolume { get => Volume(MusicVolumeKey); set => SetVolume(MusicVolumeKey, value); }
    public static float EffectsVolume { get => Volume(EffectsVolumeKey); set => SetVolume(EffectsVolumeKey, value); }

    /// <summary>How strongly heavy hits and explosions shake the camera, 0 (off) to 1.</summary>
    public static float CameraShake
    {
        get => Clamp01(Prefs.GetFloat(CameraShakeKey, 1f));
        set { Prefs.SetFloat(CameraShakeKey, Clamp01(value)); }
    }

    /// <summary>Slot colours and team marks from a palette that colour-blind players can tell apart.</summary>
    public static bool ColourBlindPalette
    {
        get => Prefs.GetInt(ColourBlindKey, 0) != 0;
        set { Prefs.SetInt(ColourBlindKey, value ? 1 : 0); }
    }

    public static bool Fullscreen { get => Prefs.GetInt(FullscreenKey, 0) != 0; set { Prefs.SetInt(FullscreenKey, value ? 1 : 0); ApplyDisplay(); } }
    public static bool VSync { get => Prefs.GetInt(VSyncKey, 1) != 0; set { Prefs.SetInt(VSyncKey, value ? 1 : 0); ApplyDisplay(); } }
    /// <summary>Multisampling costs the software renderer about half its frame rate, so it is off unless asked for.</summary>
    public static bool Antialiasing { get => Prefs.GetInt(AntialiasingKey, 0) != 0; set { Prefs.SetInt(AntialiasingKey, value ? 1 : 0); ApplyDisplay(); } }

    /// <summary>The stored window size, or null when the player never chose one.</summary>
    public static (int Width, int Height)? WindowSize
    {
        get
        {
            int w = Prefs.GetInt(WindowWidthKey, 0), h = Prefs.GetInt(WindowHeightKey, 0);
            return w > 0 && h > 0 ? (w, h) : null;
        }
    }

    public static void SetWindowSize(int width, int height)
    {
        if (width <= 0 || height <= 0) return;
        Prefs.SetInt(WindowWidthKey, width);
        Prefs.SetInt(WindowHeightKey, height);
        ApplyDisplay();
    }

    public static string SizeLabel(int width, int height) =>
        width.ToString(CultureInfo.InvariantCulture) + " x " + height.ToString(CultureInfo.InvariantCulture);

    /// <summary>Puts every stored setting into the world (at start, and after a reset).</summary>
    public static void ApplyAll()
    {
        ApplyVolumes();
        ApplyDisplay();
        Controls.ApplyAll();
    }

    private static float Volume(string key) => Clamp01(Prefs.GetFloat(key, 1f));

    private static void SetVolume(string key, float value)
    {
        Prefs.SetFloat(key, Clamp01(value));
        ApplyVolumes();
    }

    private static void ApplyVolumes()
    {
        var audio = World.Current.Module<AudioSystem>();
        audio.MasterVolume = MasterVolume;
        audio.MusicVolume = MusicVolume;
        audio.EffectsVolume = EffectsVolume;
    }

    private static void ApplyDisplay()
    {
        var display = World.Current.Module<DisplaySettings>();
        if (WindowSize is { } size) display.SetSize(size.Width, size.Height);
        display.Fullscreen = Fullscreen;
        display.VSync = VSync;
        display.Antialiasing = Antialiasing;
    }

    private static float Clamp01(float v) => float.IsFinite(v) ? Math.Clamp(v, 0f, 1f) : 1f;
}

/// <summary>Slot colours and team marks, in the standard palette or one that colour-blind players can tell apart.</summary>
public static class SlotPalette
{
    /// <summary>Eight bright, distinct colours for the eight places of a room.</summary>
    public static readonly Color[] Standard =
    {
        new(0.90f, 0.20f, 0.20f), new(0.20f, 0.45f, 0.95f), new(0.20f, 0.80f, 0.25f), new(0.95f, 0.85f, 0.15f),
        new(0.75f, 0.30f, 0.90f), new(0.95f, 0.55f, 0.10f), new(0.15f, 0.85f, 0.85f), new(0.95f, 0.45f, 0.75f),
    };

    /// <summary>Okabe and Ito's palette, told apart with any common colour-vision deficiency, plus white.</summary>
    public static readonly Color[] ColourBlind =
    {
        new(0.902f, 0.624f, 0.000f), new(0.337f, 0.706f, 0.914f), new(0.000f, 0.620f, 0.451f), new(0.941f, 0.894f, 0.259f),
        new(0.000f, 0.447f, 0.698f), new(0.835f, 0.369f, 0.000f), new(0.800f, 0.475f, 0.655f), new(0.950f, 0.950f, 0.950f),
    };

    /// <summary>Team 1 and team 2: blue against orange reads in every palette.</summary>
    public static readonly Color[] StandardTeams = { new(0.20f, 0.45f, 0.95f), new(0.90f, 0.20f, 0.20f) };
    public static readonly Color[] ColourBlindTeams = { new(0.000f, 0.447f, 0.698f), new(0.902f, 0.624f, 0.000f) };

    public static IReadOnlyList<Color> Slots => GameSettings.ColourBlindPalette ? ColourBlind : Standard;
    public static IReadOnlyList<Color> Teams => GameSettings.ColourBlindPalette ? ColourBlindTeams : StandardTeams;
}
