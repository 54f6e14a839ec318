using System.Numerics;

namespace Gribbet.Engine;

/// <summary>Keys the game and the host know. Letters and digits map by name ("B" is <see cref="B"/>).</summary>
public enum KeyCode
{
    None, A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    Alpha0, Alpha1, Alpha2, Alpha3, Alpha4, Alpha5, Alpha6, Alpha7, Alpha8, Alpha9,
    Space, Return, Escape, Backspace, Tab, LeftShift, RightShift, LeftControl, RightControl, LeftAlt,
    LeftArrow, RightArrow, UpArrow, DownArrow, Delete, Home, End, F1, F2, F3, F4,
    Mouse0, Mouse1, Mouse2,
}

public enum GamepadButton { None, A, B, X, Y, LB, RB, LT, RT, Back, Start, LeftStick, RightStick, DPadUp, DPadDown, DPadLeft, DPadRight }

/// <summary>A named virtual button: a keyboard key (and a second one), a gamepad button and an on-screen (touch or mouse) button name.</summary>
public sealed record InputBinding(string Name, KeyCode Key, GamepadButton Joystick = GamepadButton.None, string? Touch = null, KeyCode AltKey = KeyCode.None);

/// <summary>
/// Input of one world. The host (or a test) sets the raw state before each frame; the module turns it
/// into held / pressed-this-frame / released-this-frame answers for the whole frame.
/// </summary>
public sealed class InputSystem : WorldModule
{
    private readonly HashSet<KeyCode> _held = new(), _prevHeld = new(), _down = new(), _up = new();
    private readonly HashSet<GamepadButton> _pad = new(), _prevPad = new(), _padDown = new(), _padUp = new();
    private readonly HashSet<string> _touch = new(), _prevTouch = new(), _touchDown = new(), _touchUp = new();
    private readonly Dictionary<string, float> _axes = new();
    private readonly Dictionary<string, InputBinding> _bindings = new();
    private readonly System.Text.StringBuilder _typed = new();
    private readonly HashSet<KeyCode> _rawKeys = new();
    private readonly HashSet<GamepadButton> _rawPad = new();
    private readonly HashSet<string> _rawTouch = new();
    // Keys pressed since the last frame, whether or not they are still held: a press and release that both
    // fall between two frames is still a press (and a release) of the next frame.
    private readonly HashSet<KeyCode> _pressedSince = new();
    private string _typedThisFrame = "";

    public override int Order => -100;

    public Vector2 MousePosition { get; set; }
    public float ScrollDelta { get; set; }
    public string TypedThisFrame => _typedThisFrame;

    // ---- feeding (host or test) ---------------------------------------------------------------

    public void SetKey(KeyCode key, bool down) { if (down) _rawKeys.Add(key); else _rawKeys.Remove(key); }
    /// <summary>Reports that the key went down since the last frame, even if it is already up again (a quick click or tap).</summary>
    public void Pressed(KeyCode key) => _pressedSince.Add(key);
    public void Hold(KeyCode key) => SetKey(key, true);
    public void Release(KeyCode key) => SetKey(key, false);
    public void SetGamepadButton(GamepadButton b, bool down) { if (down) _rawPad.Add(b); else _rawPad.Remove(b); }
    /// <summary>On-screen buttons report by name ("A", "Jump").</summary>
    public void SetTouchButton(string name, bool down) { if (down) _rawTouch.Add(name); else _rawTouch.Remove(name); }
    /// <summary>An analog axis in [-1, 1] from a stick or on-screen joystick; keys add to it.</summary>
    public void SetAxis(string name, float value) => _axes[name] = Math.Clamp(value, -1f, 1f);
    public void TypeText(string text) => _typed.Append(text);

    protected override void BeforeFrame()
    {
        Edge(_rawKeys, _held, _prevHeld, _down, _up);
        foreach (var k in _pressedSince)
        {
            // Held before and still held: no new press is seen by state, and none is needed.
            if (_down.Contains(k) || (_prevHeld.Contains(k) && _held.Contains(k))) continue;
            _down.Add(k);
            // Pressed and already let go: it is released in the same frame.
            if (!_held.Contains(k)) _up.Add(k);
        }
        _pressedSince.Clear();
        Edge(_rawPad, _pad, _prevPad, _padDown, _padUp);
        Edge(_rawTouch, _touch, _prevTouch, _touchDown, _touchUp);
        _typedThisFrame = _typed.Length == 0 ? "" : _typed.ToString();
        _typed.Clear();
    }

    private static void Edge<T>(HashSet<T> raw, HashSet<T> held, HashSet<T> prev, HashSet<T> down, HashSet<T> up)
    {
        prev.Clear(); prev.UnionWith(held);
        held.Clear(); held.UnionWith(raw);
        down.Clear(); up.Clear();
        foreach (var k in held) if (!prev.Contains(k)) down.Add(k);
        foreach (var k in prev) if (!held.Contains(k)) up.Add(k);
    }

    // ---- reading (game) -------------------------------------------------------------------------

    public bool GetKey(KeyCode key) => _held.Contains(key);
    public bool GetKeyDown(KeyCode key) => _down.Contains(key);
    /// <summary>Keys and gamepad buttons pressed this frame (a rebinding screen waits on these).</summary>
    public IReadOnlyCollection<KeyCode> KeysDown => _down;
    public IReadOnlyCollection<GamepadButton> GamepadButtonsDown => _padDown;
    public bool GetKeyUp(KeyCode key) => _up.Contains(key);
    public bool GetMouseButton(int button) => GetKey(KeyCode.Mouse0 + button);
    public bool GetMouseButtonDown(int button) => GetKeyDown(KeyCode.Mouse0 + button);
    public bool GetMouseButtonUp(int button) => GetKeyUp(KeyCode.Mouse0 + button);
    public bool GetGamepadButton(GamepadButton b) => _pad.Contains(b);
    public bool GetGamepadButtonDown(GamepadButton b) => _padDown.Contains(b);
    public bool GetTouchButton(string name) => _touch.Contains(name);

    public void Bind(InputBinding binding) => _bindings[binding.Name] = binding;
    public bool IsBound(string name) => _bindings.ContainsKey(name);
    public InputBinding? BindingOf(string name) => _bindings.GetValueOrDefault(name);

    /// <summary>Makes a digital axis out of two named buttons (on top of any analog value set for it).</summary>
    public void BindAxis(string axis, string negative, string positive) => _axisButtons[axis] = (negative, positive);

    private readonly Dictionary<string, (string Negative, string Positive)> _axisButtons = new();

    private static bool Any(InputBinding b, HashSet<KeyCode> keys, HashSet<GamepadButton> pad, HashSet<string> touch) =>
        (b.Key != KeyCode.None && keys.Contains(b.Key)) || (b.AltKey != KeyCode.None && keys.Contains(b.AltKey))
        || (b.Joystick != GamepadButton.None && pad.Contains(b.Joystick)) || (b.Touch != null && touch.Contains(b.Touch));

    public bool GetButton(string name) => _bindings.TryGetValue(name, out var b) && Any(b, _held, _pad, _touch);
    public bool GetButtonDown(string name) => _bindings.TryGetValue(name, out var b) && Any(b, _down, _padDown, _touchDown);
    public bool GetButtonUp(string name) => _bindings.TryGetValue(name, out var b) && Any(b, _up, _padUp, _touchUp);

    /// <summary>
    /// Spends this frame's press of a named button: whatever reads it later in the frame sees no press, so one press
    /// does one thing (Escape that closes a dialog does not also open the pause under it).
    /// </summary>
    public void Use(string name)
    {
        if (!_bindings.TryGetValue(name, out var b)) return;
        if (b.Key != KeyCode.None) _down.Remove(b.Key);
        if (b.AltKey != KeyCode.None) _down.Remove(b.AltKey);
        if (b.Joystick != GamepadButton.None) _padDown.Remove(b.Joystick);
        if (b.Touch != null) _touchDown.Remove(b.Touch);
    }

    /// <summary>Spends this frame's press of a key (see <see cref="Use(string)"/>).</summary>
    public void Use(KeyCode key) => _down.Remove(key);

    /// <summary>Spends this frame's press of a gamepad button (see <see cref="Use(string)"/>).</summary>
    public void Use(GamepadButton button) => _padDown.Remove(button);

    /// <summary>
    /// An axis in [-1, 1]: its analog value plus its two named buttons when it has them; without, "Horizontal"
    /// and "Vertical" read the arrows and WASD.
    /// </summary>
    public float GetAxis(string name)
    {
        float v = _axes.GetValueOrDefault(name);
        if (_axisButtons.TryGetValue(name, out var buttons))
        {
            if (GetButton(buttons.Negative)) v -= 1f;
            if (GetButton(buttons.Positive)) v += 1f;
        }
        else if (name == "Horizontal")
        {
            if (GetKey(KeyCode.LeftArrow) || GetKey(KeyCode.A)) v -= 1f;
            if (GetKey(KeyCode.RightArrow) || GetKey(KeyCode.D)) v += 1f;
        }
        else if (name == "Vertical")
        {
            if (GetKey(KeyCode.DownArrow) || GetKey(KeyCode.S)) v -= 1f;
            if (GetKey(KeyCode.UpArrow) || GetKey(KeyCode.W)) v += 1f;
        }
        return Math.Clamp(v, -1f, 1f);
    }

    public static KeyCode ParseKey(string name) =>
        name.Length == 1 && char.IsDigit(name[0]) ? KeyCode.Alpha0 + (name[0] - '0')
        : Enum.TryParse<KeyCode>(name, true, out var k) ? k : KeyCode.None;
}

/// <summary>Static access to the current world's input.</summary>
public static class Input
{
    private static InputSystem I => World.Current.Module<InputSystem>();
    public static bool GetKey(KeyCode key) => I.GetKey(key);
    public static bool GetKeyDown(KeyCode key) => I.GetKeyDown(key);
    public static bool GetKeyUp(KeyCode key) => I.GetKeyUp(key);
    public static bool GetMouseButton(int b) => I.GetMouseButton(b);
    public static bool GetMouseButtonDown(int b) => I.GetMouseButtonDown(b);
    public static bool GetButton(string name) => I.GetButton(name);
    public static bool GetButtonDown(string name) => I.GetButtonDown(name);
    public static bool GetButtonUp(string name) => I.GetButtonUp(name);
    public static float GetAxis(string name) => I.GetAxis(name);
    public static Vector2 MousePosition => I.MousePosition;
}
