/*
 * Checks the tables that tie the game's keys and pad buttons to physical inputs, and the function
 * that shapes raw stick readings. Some tests compare whole tables with the enums, so a new enum
 * value without a table entry makes them fail. The others try single mappings and stick values.
 * Everything is reached through static members, so no window or device has to be opened first.
 */
using Gribbet.Desktop;
using Gribbet.Engine;

namespace Gribbet.Game.Tests.Desktop;

public class DesktopKeysTests
{
    [Fact]
    public void Every_game_key_has_exactly_one_physical_source()
    {
        var fromKeyboard = DesktopKeys.Keyboard.Select(k => k.Key);
        var fromMouse = DesktopKeys.Mouse.Select(m => m.Key);
        var all = fromKeyboard.Concat(fromMouse).ToList();
        var expected = Enum.GetValues<KeyCode>().Where(k => k != KeyCode.None).ToList();
        // Both sides are sorted and compared as whole sequences, so a missing key, an extra one or
        // one listed twice fails. A distinct list would hide the last case.
        Assert.Equal(expected.OrderBy(k => k), all.OrderBy(k => k));
    }

    [Fact]
    public void No_physical_key_feeds_two_game_keys()
    {
        // Null is dropped before counting, since several entries may hold it without sharing a
        // real key.
        var physical = DesktopKeys.Keyboard
            .SelectMany(k => new[] { k.Primary, k.Alternative })
            .Where(k => k != Raylib_cs.KeyboardKey.Null)
            .ToList();
        Assert.Equal(physical.Count, physical.Distinct().Count());
    }

    [Theory]
    [InlineData(KeyCode.A, Raylib_cs.KeyboardKey.A)]
    [InlineData(KeyCode.Z, Raylib_cs.KeyboardKey.Z)]
    [InlineData(KeyCode.Alpha0, Raylib_cs.KeyboardKey.Zero)]
    [InlineData(KeyCode.Alpha9, Raylib_cs.KeyboardKey.Nine)]
    [InlineData(KeyCode.Return, Raylib_cs.KeyboardKey.Enter)]
    [InlineData(KeyCode.LeftArrow, Raylib_cs.KeyboardKey.Left)]
    [InlineData(KeyCode.Escape, Raylib_cs.KeyboardKey.Escape)]
    public void Keys_map_to_the_keys_of_the_same_name(KeyCode key, Raylib_cs.KeyboardKey physical) =>
        Assert.Equal(physical, DesktopKeys.Keyboard.Single(k => k.Key == key).Primary);

    [Fact]
    public void Every_pad_button_of_the_game_is_read_from_a_distinct_pad_button()
    {
        var buttons = DesktopKeys.Gamepad.Select(b => b.Button).OrderBy(b => b);
        Assert.Equal(Enum.GetValues<GamepadButton>().Where(b => b != GamepadButton.None).OrderBy(b => b), buttons);
        Assert.Equal(DesktopKeys.Gamepad.Length, DesktopKeys.Gamepad.Select(b => b.Pad).Distinct().Count());
    }

    /// <summary>
    /// The cases fit a rest zone of 0.15 with the remainder stretched over 0 to 1: (0.575 - 0.15) /
    /// 0.85 = 0.5. Input beyond 1 is held at 1, and NaN reads as 0.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(0.1f, 0f)]
    [InlineData(-0.15f, 0f)]
    [InlineData(1f, 1f)]
    [InlineData(-1f, -1f)]
    [InlineData(1.4f, 1f)]
    [InlineData(0.575f, 0.5f)]
    [InlineData(-0.575f, -0.5f)]
    [InlineData(float.NaN, 0f)]
    public void Sticks_ignore_a_small_rest_and_keep_the_full_range(float raw, float expected) =>
        Assert.Equal(expected, DesktopKeys.ShapeStick(raw), 3);
}
