using Gribbet.Engine;

namespace Gribbet.FighterKit;

/// <summary>
/// Every named input a fighter reads, in one place, so a settings screen can list and rebind them.
/// Buttons are engine <see cref="InputBinding"/>s (a key, a gamepad button, an on-screen button name);
/// the two movement axes are the engine's "Horizontal" and "Vertical".
/// </summary>
public static class FighterBindings
{
    public const string MoveX = "Horizontal";
    public const string MoveY = "Vertical";

    public const string Jump = "Jump";
    public const string Sprint = "Sprint";
    public const string Dash = "Dash";
    public const string LightAttack = "LightAttack";
    public const string HeavyAttack = "HeavyAttack";
    public const string Throw = "Throw";
    public const string Strafe = "Strafe";

    /// <summary>The button names in the order a settings screen shows them.</summary>
    public static readonly string[] Buttons = { Jump, Sprint, Dash, LightAttack, HeavyAttack, Throw, Strafe };

    /// <summary>Axis names (moved with WASD / arrows or the left stick).</summary>
    public static readonly string[] Axes = { MoveX, MoveY };

    /// <summary>Default keyboard, mouse and gamepad bindings for every button.</summary>
    public static IReadOnlyList<InputBinding> Defaults { get; } = new[]
    {
        new InputBinding(Jump, KeyCode.Space, GamepadButton.A, Jump),
        new InputBinding(Sprint, KeyCode.LeftShift, GamepadButton.LeftStick, Sprint),
        new InputBinding(Dash, KeyCode.Q, GamepadButton.B, Dash),
        new InputBinding(LightAttack, KeyCode.Mouse0, GamepadButton.X, LightAttack),
        new InputBinding(HeavyAttack, KeyCode.Mouse1, GamepadButton.Y, HeavyAttack),
        new InputBinding(Throw, KeyCode.E, GamepadButton.RB, Throw),
        new InputBinding(Strafe, KeyCode.LeftControl, GamepadButton.LB, Strafe),
    };

    /// <summary>The default binding of <paramref name="name"/>, or null for a name that is not a fighter button.</summary>
    public static InputBinding? Default(string name)
    {
        foreach (var b in Defaults) if (b.Name == name) return b;
        return null;
    }

    /// <summary>Binds every fighter button that <paramref name="input"/> does not know yet to its default.</summary>
    public static void Install(InputSystem input, bool overwrite = false)
    {
        // By index: a player's fighter installs them at every wake, and an enumerator of the list would be made each time.
        var defaults = Defaults;
        for (int i = 0; i < defaults.Count; i++)
            if (overwrite || !input.IsBound(defaults[i].Name)) input.Bind(defaults[i]);
    }
}
