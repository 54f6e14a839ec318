/*
 * Builds the settings dialog: a dimmed full-screen backdrop that carries the SettingsScreen
 * component, with the dialog panel as its child. BuildSettings lays out two columns by moving a
 * running offset down after each row, stores the widgets on the screen object, and lets sliders,
 * toggles and the window-size list write to GameSettings as soon as they change. Saving the name,
 * rebinding, resetting and closing are handed to SettingsScreen. SliderValueText sits on each
 * percentage label and refreshes it when a slider's value changes without going through its
 * listener.
 */
using System.Numerics;
using Gribbet.Engine;

namespace Gribbet.Game;

// SettingsButton (top bar) opens
//   SettingsPanel (SettingsScreen): SettingsTitle, SettingsNameBar, SaveNameButton, SettingsNameText,
//     MasterVolumeSlider, MusicVolumeSlider, EffectsVolumeSlider, CameraShakeSlider (each with a ...Value text),
//     ColourBlindToggle, WindowSizeDropdown, FullscreenToggle, VSyncToggle, AntialiasingToggle,
//     ControlLabel.<name>, KeyButton.<name>, PadButton.<name> for every control, ControlsStatusText,
//     ShowControlsButton, ResetControlsButton, CloseSettingsButton
public static partial class MenuScene
{
    // Short enough to leave the bottom-right corner, where the menu's banner stands, uncovered.
    private const float DialogHeight = 576;

    /// <summary>The settings dialog on another canvas (the arena's, reached from its pause panel).</summary>
    public static SettingsScreen BuildSettings(Transform root) => BuildSettings(new MenuUi(root, null));

    private static SettingsScreen BuildSettings(MenuUi ui)
    {
        // A dimmed backdrop keeps the menu behind from showing through or being clicked.
        var backdrop = UiBuilder.Fill(ui.Root, "SettingsPanel", new Color(0, 0, 0, 0.7f));
        backdrop.RaycastTarget = true;
        var panel = UiBuilder.Panel(backdrop.Transform, "SettingsDialog", UiBuilder.Center, Vector2.Zero, new Vector2(1160, DialogHeight), new Color(0.12f, 0.10f, 0.18f, 1f));
        var p = panel.Transform;
        // The component sits on the backdrop and has the backdrop as its Panel, so showing or
        // hiding it takes the dimming and the dialog along together.
        var screen = backdrop.AddComponent<SettingsScreen>();
        screen.Panel = backdrop.GameObject;
        UiBuilder.Text(p, "SettingsTitle", "Settings", UiBuilder.Top, new Vector2(0, 12), new Vector2(400, 44), fontSize: 32);

        // Left column: the player, the sound, the picture.
        const float labelX = 20, controlX = 230, rowHeight = 42, top = 66;
        float y = top;
        // Reads the shared y at the moment of the call, so it must run before the row's code moves
        // y on.
        Text Label(string name, string text) =>
            UiBuilder.Text(p, name, text, UiBuilder.TopLeft, new Vector2(labelX, y), new Vector2(200, 38), fontSize: 20, alignment: TextAnchor.MiddleLeft);

        Label("SettingsNameLabel", "Name");
        screen.NameBar = UiBuilder.Input(p, "SettingsNameBar", "Your name", UiBuilder.TopLeft, new Vector2(controlX, y), new Vector2(200, 38), characterLimit: 16);
        screen.NameBar.FontSize = 20;
        // Enter in the field saves just as the Save button does, but without the click sound,
        // which ui.Button adds.
        screen.NameBar.OnSubmit.AddListener(_ => screen.SaveName());
        ui.Button(p, "SaveNameButton", "Save", UiBuilder.TopLeft, new Vector2(controlX + 210, y), new Vector2(90, 38), screen.SaveName);
        y += rowHeight;
        screen.NameMessage = UiBuilder.Text(p, "SettingsNameText", "", UiBuilder.TopLeft, new Vector2(controlX, y - 4), new Vector2(320, 22), fontSize: 16, alignment: TextAnchor.MiddleLeft);
        // Less than a full row, because the message line is only 22 high: it spans 104 to 126 and
        // the first slider row starts at 128.
        y += 20;

        // Adds one row of label, slider and percentage, then moves y down. The listener is
        // attached after the slider has been created with its placeholder value of 1, so building
        // the dialog cannot write that value into the settings.
        Slider Volume(string name, string text, Action<float> set)
        {
            Label(name + "Label", text);
            // The 8 centres the 22-high bar in the 38-high row: (38 - 22) / 2.
            var slider = UiBuilder.Slider(p, name, 0, 1, false, 1, UiBuilder.TopLeft, new Vector2(controlX, y + 8), new Vector2(230, 22));
            var value = UiBuilder.Text(p, name + "Value", "", UiBuilder.TopLeft, new Vector2(controlX + 240, y), new Vector2(70, 38), fontSize: 18, alignment: TextAnchor.MiddleLeft);
            slider.OnValueChanged.AddListener(v => { set(v); value.Value = SettingsScreen.Percent(v); });
            // Goes on the text's own object, because SliderValueText finds its label with
            // GetComponent.
            value.AddComponent<SliderValueText>().Slider = slider;
            y += rowHeight;
            return slider;
        }
        screen.Master = Volume("MasterVolumeSlider", "Master volume", v => GameSettings.MasterVolume = v);
        screen.Music = Volume("MusicVolumeSlider", "Music volume", v => GameSettings.MusicVolume = v);
        screen.Effects = Volume("EffectsVolumeSlider", "Effects volume", v => GameSettings.EffectsVolume = v);
        screen.Shake = Volume("CameraShakeSlider", "Camera shake", v => GameSettings.CameraShake = v);

        // Adds one row for a toggle, which brings its own label and so starts at labelX. As with
        // the sliders, the listener comes after creation, so the initial false never reaches the
        // settings.
        Toggle Switch(string name, string text, Action<bool> set)
        {
            var t = UiBuilder.Toggle(p, name, text, false, UiBuilder.TopLeft, new Vector2(labelX, y), new Vector2(520, 38));
            // The label starts right of the box and reads from the left, like the rows above it.
            if (t.Label is { } l)
            {
                l.Alignment = TextAnchor.MiddleLeft;
                l.FontSize = 20;
                l.AnchoredPosition = new Vector2(26, 0);
                l.SizeDelta = new Vector2(-52, 0);
            }
            t.OnValueChanged.AddListener(v => set(v));
            y += rowHeight;
            return t;
        }
        screen.ColourBlind = Switch("ColourBlindToggle", "Colour-blind-safe colours", v => GameSettings.ColourBlindPalette = v);

        Label("WindowSizeLabel", "Window size");
        // The options keep the order of GameSettings.WindowSizes, since the listener below uses
        // the option's index to look up the size.
        screen.WindowSize = UiBuilder.Dropdown(p, "WindowSizeDropdown", GameSettings.WindowSizes.Select(s => GameSettings.SizeLabel(s.Width, s.Height)),
            UiBuilder.TopLeft, new Vector2(controlX, y), new Vector2(200, 38));
        screen.WindowSize.OnValueChanged.AddListener(i =>
        {
            // An index of -1 becomes the first size and one past the end becomes the last. The
            // list needs at least one entry, as Math.Clamp throws when its upper bound is below
            // its lower one.
            var (w, h) = GameSettings.WindowSizes[Math.Clamp(i, 0, GameSettings.WindowSizes.Length - 1)];
            GameSettings.SetWindowSize(w, h);
        });
        y += rowHeight;
        screen.Fullscreen = Switch("FullscreenToggle", "Full screen", v => GameSettings.Fullscreen = v);
        screen.VSync = Switch("VSyncToggle", "Vertical sync", v => GameSettings.VSync = v);
        screen.Antialiasing = Switch("AntialiasingToggle", "Anti-aliasing (from the next start)", v => GameSettings.Antialiasing = v);

        // Right column: the controls.
        const float colX = 600;
        float cy = 62;
        UiBuilder.Text(p, "ControlsTitle", "Controls (key, gamepad)", UiBuilder.TopLeft, new Vector2(colX, cy), new Vector2(540, 30), fontSize: 22);
        cy += 32;
        // Under the title, so it never runs into the buttons at the bottom.
        screen.ControlsStatus = UiBuilder.Text(p, "ControlsStatusText", "", UiBuilder.TopLeft, new Vector2(colX, cy), new Vector2(540, 24), fontSize: 16, alignment: TextAnchor.MiddleLeft);
        cy += 28;
        // Rows start at 122 and take 32 each, while the buttons at the bottom begin at 576 - 14 -
        // 40 = 522. Twelve controls end at 504 and fit; a thirteenth would run to 536 and need a
        // taller dialog or tighter rows.
        foreach (var c in Controls.All)
        {
            string name = c.Name;
            var label = UiBuilder.Text(p, "ControlLabel." + name, c.Label, UiBuilder.TopLeft, new Vector2(colX, cy), new Vector2(180, 30), fontSize: 18, alignment: TextAnchor.MiddleLeft);
            var key = ui.Button(p, "KeyButton." + name, "", UiBuilder.TopLeft, new Vector2(colX + 185, cy), new Vector2(170, 30), () => screen.StartRebind(name, pad: false));
            var pad = ui.Button(p, "PadButton." + name, "", UiBuilder.TopLeft, new Vector2(colX + 365, cy), new Vector2(170, 30), () => screen.StartRebind(name, pad: true));
            // Control names must be unique: the name is the key of the row here and also part of
            // the three object names.
            screen.Rows[name] = (label, key, pad);
            cy += 32;
        }

        ui.Button(p, "ShowControlsButton", "Show controls", UiBuilder.BottomRight, new Vector2(-440, -14), new Vector2(200, 40), screen.ShowControls);
        ui.Button(p, "ResetControlsButton", "Reset controls", UiBuilder.BottomRight, new Vector2(-230, -14), new Vector2(200, 40), screen.ResetControls);
        ui.Button(p, "CloseSettingsButton", "Close", UiBuilder.BottomRight, new Vector2(-20, -14), new Vector2(180, 40), screen.Close, color: CloseColor);

        backdrop.GameObject.SetActive(false);
        return screen;
    }
}

/// <summary>Keeps a slider's percentage label in step with the slider, however its value was set.</summary>
public sealed class SliderValueText : Component
{
    public Slider? Slider;
    /// <summary>
    /// NaN equals nothing, itself included, so the first LateUpdate fills in the label whatever the
    /// slider holds, 0 included.
    /// </summary>
    private float _shown = float.NaN;

    protected override void LateUpdate()
    {
        // Exact comparison is enough, because _shown is a plain copy of the slider's last value;
        // the text is rewritten only on a change.
        if (Slider == null || Slider.Value == _shown) return;
        _shown = Slider.Value;
        var text = GetComponent<Text>();
        if (text != null) text.Value = SettingsScreen.Percent(_shown);
    }
}
