using System.Text;
using Gribbet.Engine;
using static Raylib_cs.Raylib;
using Rl = Raylib_cs;

namespace Gribbet.Desktop;

/// <summary>Copies the window's keyboard, mouse and pad state into the world's input before each frame.</summary>
internal sealed class DesktopInput
{
    private const int Pad = 0;
    private readonly StringBuilder _typed = new();
    private readonly bool[] _wasDown = new bool[DesktopKeys.Mouse.Length];

    // The game key of each keyboard key, to read raylib's queue of presses.
    private static readonly Dictionary<Rl.KeyboardKey, KeyCode> GameKeyOf = BuildGameKeys();

    private static Dictionary<Rl.KeyboardKey, KeyCode> BuildGameKeys()
    {
        var map = new Dictionary<Rl.KeyboardKey, KeyCode>();
        foreach (var k in DesktopKeys.Keyboard)
        {
            map[k.Primary] = k.Key;
            if (k.Alternative != Rl.KeyboardKey.Null) map[k.Alternative] = k.Key;
        }
        return map;
    }

    public void Feed(InputSystem input)
    {
        foreach (var k in DesktopKeys.Keyboard)
        {
            bool down = IsKeyDown(k.Primary) || (k.Alternative != Rl.KeyboardKey.Null && IsKeyDown(k.Alternative));
            input.SetKey(k.Key, down);
        }
        // raylib queues every key press, also one let go again before this frame (a quick Enter or Backspace),
        // which the held state alone would lose.
        int pressed;
        while ((pressed = (int)GetKeyPressed()) != 0)
            if (GameKeyOf.TryGetValue((Rl.KeyboardKey)pressed, out var key)) input.Pressed(key);
        for (int i = 0; i < DesktopKeys.Mouse.Length; i++)
        {
            var m = DesktopKeys.Mouse[i];
            bool down = IsMouseButtonDown(m.Button);
            input.SetKey(m.Key, down);
            // Asked every frame, so that what it keeps is only what came since the last frame. Up then and up now,
            // yet pressed in between: a quick click, which the state alone would lose.
            bool stuck = QuickClicks.PressedSinceLastAsked((int)m.Button);
            if (stuck && !down && !_wasDown[i]) input.Pressed(m.Key);
            _wasDown[i] = down;
        }
        input.MousePosition = GetMousePosition();
        input.ScrollDelta = GetMouseWheelMove();

        bool pad = IsGamepadAvailable(Pad);
        foreach (var b in DesktopKeys.Gamepad)
            input.SetGamepadButton(b.Button, pad && IsGamepadButtonDown(Pad, b.Pad));
        // Pad Y grows downwards; the game's "Vertical" grows upwards.
        input.SetAxis("Horizontal", pad ? DesktopKeys.ShapeStick(GetGamepadAxisMovement(Pad, Rl.GamepadAxis.LeftX)) : 0f);
        input.SetAxis("Vertical", pad ? -DesktopKeys.ShapeStick(GetGamepadAxisMovement(Pad, Rl.GamepadAxis.LeftY)) : 0f);
        // The right stick aims throws, in the same sense as the left stick moves.
        input.SetAxis(Gribbet.Game.PowerUpThrower.AimXAxis, pad ? DesktopKeys.ShapeStick(GetGamepadAxisMovement(Pad, Rl.GamepadAxis.RightX)) : 0f);
        input.SetAxis(Gribbet.Game.PowerUpThrower.AimYAxis, pad ? -DesktopKeys.ShapeStick(GetGamepadAxisMovement(Pad, Rl.GamepadAxis.RightY)) : 0f);

        // Typed characters arrive as a queue of code points; only a frame with typing builds a string.
        int cp;
        while ((cp = GetCharPressed()) > 0)
        {
            if (cp < 0x10000) _typed.Append((char)cp);
            else if (cp <= 0x10FFFF) _typed.Append(char.ConvertFromUtf32(cp));
        }
        if (_typed.Length > 0)
        {
            input.TypeText(_typed.ToString());
            _typed.Clear();
        }
    }
}
