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

    public void Feed(InputSystem input)
    {
        foreach (var k in DesktopKeys.Keyboard)
        {
            bool down = IsKeyDown(k.Primary) || (k.Alternative != Rl.KeyboardKey.Null && IsKeyDown(k.Alternative));
            input.SetKey(k.Key, down);
        }
        foreach (var m in DesktopKeys.Mouse)
            input.SetKey(m.Key, IsMouseButtonDown(m.Button));
        input.MousePosition = GetMousePosition();
        input.ScrollDelta = GetMouseWheelMove();

        bool pad = IsGamepadAvailable(Pad);
        foreach (var b in DesktopKeys.Gamepad)
            input.SetGamepadButton(b.Button, pad && IsGamepadButtonDown(Pad, b.Pad));
        // Pad Y grows downwards; the game's "Vertical" grows upwards.
        input.SetAxis("Horizontal", pad ? DesktopKeys.ShapeStick(GetGamepadAxisMovement(Pad, Rl.GamepadAxis.LeftX)) : 0f);
        input.SetAxis("Vertical", pad ? -DesktopKeys.ShapeStick(GetGamepadAxisMovement(Pad, Rl.GamepadAxis.LeftY)) : 0f);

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
