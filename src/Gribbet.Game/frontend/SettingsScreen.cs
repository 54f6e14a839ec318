using System.Globalization;
using Gribbet.Engine;

namespace Gribbet.Game;

/// <summary>
/// The settings dialog's behaviour: shows the stored values when it opens, waits for a key or a gamepad
/// button while a control is being rebound, shows controls that share an input, and saves a new name
/// with the name prompt's rules.
/// </summary>
public sealed class SettingsScreen : Component
{
    public const string PressKeyText = "Press a key...";
    public const string PressPadText = "Press a button...";
    public const string NameSavedText = "Name saved";
    public static readonly Color ConflictColor = new(1f, 0.35f, 0.3f);

    public GameObject Panel = null!;
    public InputField NameBar = null!;
    public Text NameMessage = null!;
    public Slider Master = null!, Music = null!, Effects = null!, Shake = null!;
    public Toggle ColourBlind = null!, Fullscreen = null!, VSync = null!, Antialiasing = null!;
    public Dropdown WindowSize = null!;
    public Text ControlsStatus = null!;
    public readonly Dictionary<string, (Text Label, Button Key, Button Pad)> Rows = new();

    /// <summary>The control waiting for a new input, and whether it waits for a gamepad button.</summary>
    public string? Rebinding { get; private set; }
    private bool _rebindPad;

    public bool IsOpen => Panel.ActiveSelf;

    /// <summary>Whether a settings dialog is open in the world (the arena's over its pause panel, or the menu's).</summary>
    public static bool AnyOpen(World world)
    {
        var panel = world.FindIncludingInactive("SettingsPanel");
        return panel != null && panel.ActiveInHierarchy;
    }

    public const string ControlsNextArenaText = "The controls will show when the next arena loads";

    /// <summary>
    /// "Show controls": in an arena the controls hint shows at once (the dialog closes so it is seen); in the menu
    /// the hint is marked unseen, so the next arena shows it.
    /// </summary>
    public void ShowControls()
    {
        var hint = World.FindObjectOfType<ControlsHint>();
        if (hint != null)
        {
            Close();
            hint.Show();
            return;
        }
        Prefs.SetInt(ControlsHint.ShownKey, 0);
        Prefs.Save();
        _note = ControlsNextArenaText;
        RefreshControls();
    }

    // Shown under the controls' title while no two controls share an input.
    private string _note = "";

    public void Open()
    {
        Panel.SetActive(true);
        Rebinding = null;
        _note = "";
        NameBar.SetTextWithoutNotify(Prefs.GetString(Profile.NameKey));
        NameMessage.Value = "";
        Master.SetValueWithoutNotify(GameSettings.MasterVolume);
        Music.SetValueWithoutNotify(GameSettings.MusicVolume);
        Effects.SetValueWithoutNotify(GameSettings.EffectsVolume);
        Shake.SetValueWithoutNotify(GameSettings.CameraShake);
        ColourBlind.SetIsOnWithoutNotify(GameSettings.ColourBlindPalette);
        Fullscreen.SetIsOnWithoutNotify(GameSettings.Fullscreen);
        VSync.SetIsOnWithoutNotify(GameSettings.VSync);
        Antialiasing.SetIsOnWithoutNotify(GameSettings.Antialiasing);
        WindowSize.SetValueWithoutNotify(SizeIndex());
        RefreshControls();
    }

    public void Close()
    {
        Rebinding = null;
        Panel.SetActive(false);
    }

    /// <summary>The offered size nearest the window's current one.</summary>
    private int SizeIndex()
    {
        var display = World.Module<DisplaySettings>();
        int best = 0;
        long bestDistance = long.MaxValue;
        for (int i = 0; i < GameSettings.WindowSizes.Length; i++)
        {
            var (w, h) = GameSettings.WindowSizes[i];
            long d = Math.Abs((long)w - display.Width) + Math.Abs((long)h - display.Height);
            if (d < bestDistance) { best = i; bestDistance = d; }
        }
        return best;
    }

    public void SaveName()
    {
        string name = NameBar.Value;
        if (name.Length < Authentication.MinimumNameLength)
        {
            NameMessage.Value = Authentication.TooShortText;
            NameMessage.Color = Authentication.Red;
            return;
        }
        Server.UseName(name);
        Prefs.Save();
        var menu = MainMenu.mainMenu;
        if (menu != null && menu.PlayerNameText.IsAlive()) menu.PlayerNameText.Value = name;
        NameMessage.Value = NameSavedText;
        NameMessage.Color = Authentication.Green;
    }

    public void StartRebind(string control, bool pad)
    {
        Rebinding = control;
        _rebindPad = pad;
        RefreshControls();
    }

    public void ResetControls()
    {
        Rebinding = null;
        Controls.Reset();
        RefreshControls();
    }

    protected override void Update()
    {
        if (!IsOpen) return;
        var input = World.Module<InputSystem>();
        if (Rebinding == null)
        {
            // Escape closes the dialog, unless it is the answer to "press a key".
            // Spent here: the pause panel under the dialog stays as it is.
            if (input.GetKeyDown(KeyCode.Escape)) { input.Use(KeyCode.Escape); Close(); }
            return;
        }
        if (input.GetKeyDown(KeyCode.Escape)) { input.Use(KeyCode.Escape); Rebinding = null; RefreshControls(); return; }
        if (_rebindPad)
        {
            foreach (var b in input.GamepadButtonsDown) { Controls.SetPad(Rebinding, b); Rebinding = null; break; }
        }
        else
        {
            foreach (var k in input.KeysDown) { Controls.SetKey(Rebinding, k); Rebinding = null; break; }
        }
        if (Rebinding == null) RefreshControls();
    }

    public void RefreshControls()
    {
        string? shared = null;
        foreach (var c in Controls.All)
        {
            if (!Rows.TryGetValue(c.Name, out var row)) continue;
            bool waiting = Rebinding == c.Name;
            SetLabel(row.Key, waiting && !_rebindPad ? PressKeyText : Controls.KeyLabel(Controls.KeyOf(c)));
            SetLabel(row.Pad, waiting && _rebindPad ? PressPadText : Controls.PadLabel(Controls.PadOf(c)));
            var conflicts = Controls.ConflictsOf(c.Name);
            row.Label.Color = conflicts.Count > 0 ? ConflictColor : Color.White;
            if (conflicts.Count > 0 && shared == null)
                shared = c.Label + " shares its input with " + string.Join(", ", conflicts.Select(n => Controls.Find(n)!.Label));
        }
        ControlsStatus.Value = shared ?? _note;
        ControlsStatus.Color = shared != null ? ConflictColor : Color.White;
    }

    private static void SetLabel(Button b, string text)
    {
        if (b.Label != null) b.Label.Value = text;
    }

    public static string Percent(float v) => ((int)MathF.Round(v * 100)).ToString(CultureInfo.InvariantCulture) + "%";
}
