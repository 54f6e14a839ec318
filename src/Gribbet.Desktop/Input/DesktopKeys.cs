using Gribbet.Engine;
using Rl = Raylib_cs;

namespace Gribbet.Desktop;

/// <summary>Which physical key, mouse button or pad button stands for each of the game's keys and buttons.</summary>
public static class DesktopKeys
{
    /// <summary>A game key and the keyboard keys that hold it (the second one, when set, is an alternative such as the keypad).</summary>
    public readonly record struct KeyBinding(KeyCode Key, Rl.KeyboardKey Primary, Rl.KeyboardKey Alternative = Rl.KeyboardKey.Null);

    public readonly record struct MouseBinding(KeyCode Key, Rl.MouseButton Button);

    public readonly record struct PadBinding(GamepadButton Button, Rl.GamepadButton Pad);

    public static readonly KeyBinding[] Keyboard = BuildKeyboard();

    public static readonly MouseBinding[] Mouse =
    {
        new(KeyCode.Mouse0, Rl.MouseButton.Left),
        new(KeyCode.Mouse1, Rl.MouseButton.Right),
        new(KeyCode.Mouse2, Rl.MouseButton.Middle),
    };

    // raylib names pad buttons by position: the right face's bottom button is "A" on the usual layout.
    public static readonly PadBinding[] Gamepad =
    {
        new(GamepadButton.A, Rl.GamepadButton.RightFaceDown),
        new(GamepadButton.B, Rl.GamepadButton.RightFaceRight),
        new(GamepadButton.X, Rl.GamepadButton.RightFaceLeft),
        new(GamepadButton.Y, Rl.GamepadButton.RightFaceUp),
        new(GamepadButton.LB, Rl.GamepadButton.LeftTrigger1),
        new(GamepadButton.RB, Rl.GamepadButton.RightTrigger1),
        new(GamepadButton.LT, Rl.GamepadButton.LeftTrigger2),
        new(GamepadButton.RT, Rl.GamepadButton.RightTrigger2),
        new(GamepadButton.Back, Rl.GamepadButton.MiddleLeft),
        new(GamepadButton.Start, Rl.GamepadButton.MiddleRight),
        new(GamepadButton.LeftStick, Rl.GamepadButton.LeftThumb),
        new(GamepadButton.RightStick, Rl.GamepadButton.RightThumb),
        new(GamepadButton.DPadUp, Rl.GamepadButton.LeftFaceUp),
        new(GamepadButton.DPadDown, Rl.GamepadButton.LeftFaceDown),
        new(GamepadButton.DPadLeft, Rl.GamepadButton.LeftFaceLeft),
        new(GamepadButton.DPadRight, Rl.GamepadButton.LeftFaceRight),
    };

    private static KeyBinding[] BuildKeyboard()
    {
        var list = new List<KeyBinding>();
        for (int i = 0; i < 26; i++)
            list.Add(new KeyBinding(KeyCode.A + i, Rl.KeyboardKey.A + i));
        for (int i = 0; i < 10; i++)
            list.Add(new KeyBinding(KeyCode.Alpha0 + i, Rl.KeyboardKey.Zero + i, Rl.KeyboardKey.Kp0 + i));
        list.Add(new(KeyCode.Space, Rl.KeyboardKey.Space));
        list.Add(new(KeyCode.Return, Rl.KeyboardKey.Enter, Rl.KeyboardKey.KpEnter));
        list.Add(new(KeyCode.Escape, Rl.KeyboardKey.Escape));
        list.Add(new(KeyCode.Backspace, Rl.KeyboardKey.Backspace));
        list.Add(new(KeyCode.Tab, Rl.KeyboardKey.Tab));
        list.Add(new(KeyCode.LeftShift, Rl.KeyboardKey.LeftShift));
        list.Add(new(KeyCode.RightShift, Rl.KeyboardKey.RightShift));
        list.Add(new(KeyCode.LeftControl, Rl.KeyboardKey.LeftControl));
        list.Add(new(KeyCode.RightControl, Rl.KeyboardKey.RightControl));
        list.Add(new(KeyCode.LeftAlt, Rl.KeyboardKey.LeftAlt));
        list.Add(new(KeyCode.LeftArrow, Rl.KeyboardKey.Left));
        list.Add(new(KeyCode.RightArrow, Rl.KeyboardKey.Right));
        list.Add(new(KeyCode.UpArrow, Rl.KeyboardKey.Up));
        list.Add(new(KeyCode.DownArrow, Rl.KeyboardKey.Down));
        list.Add(new(KeyCode.Delete, Rl.KeyboardKey.Delete, Rl.KeyboardKey.KpDecimal));
        list.Add(new(KeyCode.Home, Rl.KeyboardKey.Home));
        list.Add(new(KeyCode.End, Rl.KeyboardKey.End));
        list.Add(new(KeyCode.F1, Rl.KeyboardKey.F1));
        list.Add(new(KeyCode.F2, Rl.KeyboardKey.F2));
        list.Add(new(KeyCode.F3, Rl.KeyboardKey.F3));
        list.Add(new(KeyCode.F4, Rl.KeyboardKey.F4));
        return list.ToArray();
    }

    /// <summary>Stick values inside this radius read as zero, so a resting pad does not drift.</summary>
    public const float StickDeadZone = 0.15f;

    /// <summary>Applies the dead zone and rescales the rest to the full range.</summary>
    public static float ShapeStick(float raw)
    {
        float a = MathF.Abs(raw);
        if (!float.IsFinite(raw) || a <= StickDeadZone) return 0f;
        return MathF.CopySign(MathF.Min(1f, (a - StickDeadZone) / (1f - StickDeadZone)), raw);
    }
}
