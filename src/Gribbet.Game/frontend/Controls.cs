using Gribbet.Engine;
using Gribbet.FighterKit;

namespace Gribbet.Game;

/// <summary>
/// The game's named inputs with their default keys and gamepad buttons. The player can rebind the key
/// and the gamepad button of each (kept in the preference store); movement keys also feed the
/// "Horizontal" and "Vertical" axes, and the arrow keys always move as well.
/// </summary>
public static class Controls
{
    public sealed record Control(string Name, string Label, KeyCode Key, GamepadButton Pad, KeyCode AltKey = KeyCode.None);

    public const string MoveForward = "MoveForward", MoveBack = "MoveBack", MoveLeft = "MoveLeft", MoveRight = "MoveRight";
    // The fighter's own buttons are the kit's names, so a rebinding here is what the fighter reads.
    public const string Jump = FighterBindings.Jump, Sprint = FighterBindings.Sprint, Dash = FighterBindings.Dash;
    public const string LightAttack = FighterBindings.LightAttack, HeavyAttack = FighterBindings.HeavyAttack, Throw = FighterBindings.Throw;
    public const string Aim = "Aim", Pause = "Pause";

    public static readonly Control[] All =
    {
        new(MoveForward, "Move forward", KeyCode.W, GamepadButton.DPadUp, KeyCode.UpArrow),
        new(MoveBack, "Move back", KeyCode.S, GamepadButton.DPadDown, KeyCode.DownArrow),
        new(MoveLeft, "Move left", KeyCode.A, GamepadButton.DPadLeft, KeyCode.LeftArrow),
        new(MoveRight, "Move right", KeyCode.D, GamepadButton.DPadRight, KeyCode.RightArrow),
        Kit(Jump, "Jump"),
        Kit(Sprint, "Sprint"),
        Kit(Dash, "Dash"),
        Kit(LightAttack, "Light attack"),
        Kit(HeavyAttack, "Heavy attack"),
        Kit(Throw, "Throw"),
        new(Aim, "Aim a throw", KeyCode.Mouse2, GamepadButton.LT),
        new(Pause, "Pause", KeyCode.Escape, GamepadButton.Start),
    };

    /// <summary>A fighter button with the kit's default key and gamepad button.</summary>
    private static Control Kit(string name, string label)
    {
        var d = FighterBindings.Default(name)!;
        return new Control(name, label, d.Key, d.Joystick);
    }

    public static string KeyPref(string name) => "Key." + name;
    public static string PadPref(string name) => "Pad." + name;

    public static Control? Find(string name) => Array.Find(All, c => c.Name == name);

    public static KeyCode KeyOf(Control c) =>
        Enum.TryParse<KeyCode>(Prefs.GetString(KeyPref(c.Name), ""), out var k) && Enum.IsDefined(k) ? k : c.Key;

    public static GamepadButton PadOf(Control c) =>
        Enum.TryParse<GamepadButton>(Prefs.GetString(PadPref(c.Name), ""), out var b) && Enum.IsDefined(b) ? b : c.Pad;

    public static void SetKey(string name, KeyCode key)
    {
        var c = Find(name) ?? throw new ArgumentException("No control named " + name, nameof(name));
        Prefs.SetString(KeyPref(name), key.ToString());
        Apply(c);
    }

    public static void SetPad(string name, GamepadButton button)
    {
        var c = Find(name) ?? throw new ArgumentException("No control named " + name, nameof(name));
        Prefs.SetString(PadPref(name), button.ToString());
        Apply(c);
    }

    /// <summary>Every control back to its default key and button.</summary>
    public static void Reset()
    {
        foreach (var c in All)
        {
            Prefs.SetString(KeyPref(c.Name), c.Key.ToString());
            Prefs.SetString(PadPref(c.Name), c.Pad.ToString());
        }
        ApplyAll();
    }

    /// <summary>The other controls that share this one's key or gamepad button.</summary>
    public static List<string> ConflictsOf(string name)
    {
        var conflicts = new List<string>();
        var c = Find(name);
        if (c == null) return conflicts;
        KeyCode key = KeyOf(c);
        GamepadButton pad = PadOf(c);
        foreach (var other in All)
        {
            if (other == c) continue;
            bool sameKey = key != KeyCode.None && KeyOf(other) == key;
            bool samePad = pad != GamepadButton.None && PadOf(other) == pad;
            if (sameKey || samePad) conflicts.Add(other.Name);
        }
        return conflicts;
    }

    public static void ApplyAll()
    {
        foreach (var c in All) Apply(c);
        var input = World.Current.Module<InputSystem>();
        input.BindAxis("Horizontal", MoveLeft, MoveRight);
        input.BindAxis("Vertical", MoveBack, MoveForward);
    }

    private static void Apply(Control c) =>
        World.Current.Module<InputSystem>().Bind(new InputBinding(c.Name, KeyOf(c), PadOf(c), AltKey: c.AltKey));

    /// <summary>How a key reads on a button: "Mouse0" is the left mouse button, "Alpha1" the 1 key.</summary>
    public static string KeyLabel(KeyCode key) => key switch
    {
        KeyCode.None => "(none)",
        KeyCode.Mouse0 => "Left mouse",
        KeyCode.Mouse1 => "Right mouse",
        KeyCode.Mouse2 => "Middle mouse",
        >= KeyCode.Alpha0 and <= KeyCode.Alpha9 => ((int)(key - KeyCode.Alpha0)).ToString(System.Globalization.CultureInfo.InvariantCulture),
        _ => key.ToString(),
    };

    public static string PadLabel(GamepadButton b) => b == GamepadButton.None ? "(none)" : "Pad " + b;
}
