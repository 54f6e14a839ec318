using System.Numerics;
using Gribbet.Engine;
using Gribbet.FighterKit;

namespace Gribbet.Game;

/// <summary>
/// The panel that lists the main controls with the keys they are bound to now, the first time this profile
/// loads an arena, and again when Settings' "Show controls" asks. It goes after <see cref="ShowSeconds"/>, when "Got it"
/// is clicked, or at Escape, the gamepad's face button or Start; "ControlsHintShown" in the preference store keeps it
/// from coming back by itself. Objects: "ControlsHintPanel" with "ControlsHintTitle",
/// rows "ControlsHintName0.." / "ControlsHintKeys0..", and "ControlsHintCloseButton".
/// </summary>
// Early in the frame, so a press that puts the panel away is spent before the fighter or the pause read it.
[UpdateOrder(-90)]
public sealed class ControlsHint : Component
{
    public const string ShownKey = "ControlsHintShown";
    public const float ShowSeconds = 12f;

    private static readonly Color PanelColor = new(0.05f, 0.06f, 0.10f, 0.8f);

    /// <summary>Gamepad buttons that put the panel away, besides the Pause control: the face button and Start.</summary>
    public static readonly GamepadButton[] DismissButtons = { GamepadButton.A, GamepadButton.Start };

    public GameObject? Panel;
    public float Remaining;

    /// <summary>The rows the panel shows: what a control does, and its key (and gamepad button) now.</summary>
    public static List<(string Name, string Keys)> Rows()
    {
        var rows = new List<(string, string)>
        {
            ("Move", string.Join(" ", new[] { Controls.MoveForward, Controls.MoveLeft, Controls.MoveBack, Controls.MoveRight }
                .Select(n => Controls.KeyLabel(Controls.KeyOf(Controls.Find(n)!)))) + " / left stick"),
        };
        foreach (var name in new[] { Controls.Jump, Controls.Sprint, Controls.Dash, Controls.LightAttack, Controls.HeavyAttack, Controls.Throw })
        {
            var c = Controls.Find(name)!;
            rows.Add((c.Label, Keys(Controls.KeyOf(c), Controls.PadOf(c))));
        }
        // Held, it shows where a throw goes: at the cursor, or where the right stick points.
        var aim = Controls.Find(Controls.Aim)!;
        rows.Add(("Aim", Keys(Controls.KeyOf(aim), Controls.PadOf(aim))));
        // Strafe is the kit's own binding, not one of the game's rebindable controls.
        var strafe = World.Current.Module<InputSystem>().BindingOf(FighterBindings.Strafe) ?? FighterBindings.Default(FighterBindings.Strafe)!;
        rows.Add(("Strafe", Keys(strafe.Key, strafe.Joystick)));
        var pause = Controls.Find(Controls.Pause)!;
        rows.Add((pause.Label, Keys(Controls.KeyOf(pause), Controls.PadOf(pause))));
        return rows;
    }

    private static string Keys(KeyCode key, GamepadButton pad) =>
        pad == GamepadButton.None ? Controls.KeyLabel(key) : Controls.KeyLabel(key) + " / " + Controls.PadLabel(pad);

    public static ControlsHint Build(Transform canvas)
    {
        var hint = canvas.GameObject.AddComponent<ControlsHint>();
        if (Prefs.GetInt(ShownKey) == 0) hint.Show();
        return hint;
    }

    /// <summary>Shows the panel now, with the keys bound now, for <see cref="ShowSeconds"/>.</summary>
    public void Show()
    {
        // Made again each time: a control rebound since the last showing shows its new key.
        if (Panel.IsAlive()) GameObject.Destroy(Panel);
        Panel = BuildPanel(Transform, Dismiss);
        Remaining = ShowSeconds;
        // Seen once is enough, even when the player leaves before it goes.
        Prefs.SetInt(ShownKey, 1);
        Prefs.Save();
    }

    private static GameObject BuildPanel(Transform canvas, Action dismiss)
    {
        var rows = Rows();
        const float rowHeight = 24, top = 44;
        float height = top + rows.Count * rowHeight + 60;
        // Bottom left, under the scoreboard and clear of the throw buttons on the right.
        var panel = UiBuilder.Panel(canvas, "ControlsHintPanel", UiBuilder.BottomLeft, new Vector2(16, -52), new Vector2(380, height), PanelColor);
        // While it shows, the arena camera frames the fight beside it.
        panel.KeepsEdge(ScreenEdge.Left);
        var root = panel.Transform;
        UiBuilder.Text(root, "ControlsHintTitle", "Controls", UiBuilder.Top, new Vector2(0, 8), new Vector2(360, 30), fontSize: 24,
            color: new Color(1f, 0.85f, 0.3f));
        for (int i = 0; i < rows.Count; i++)
        {
            float y = top + i * rowHeight;
            UiBuilder.Text(root, "ControlsHintName" + i, rows[i].Name, UiBuilder.TopLeft, new Vector2(14, y), new Vector2(130, rowHeight),
                fontSize: 18, alignment: TextAnchor.MiddleLeft);
            UiBuilder.Text(root, "ControlsHintKeys" + i, rows[i].Keys, UiBuilder.TopLeft, new Vector2(144, y), new Vector2(226, rowHeight),
                fontSize: 18, color: new Color(0.8f, 0.9f, 1f), alignment: TextAnchor.MiddleLeft);
        }
        UiBuilder.Button(root, "ControlsHintCloseButton", "Got it", UiBuilder.Bottom, new Vector2(0, -10), new Vector2(140, 40),
            dismiss, new Color(0.2f, 0.45f, 0.3f), fontSize: 20);
        return panel.GameObject;
    }

    public bool Showing => Panel != null && Panel.ActiveSelf;

    public void Dismiss()
    {
        if (Panel != null) Panel.SetActive(false);
        Remaining = 0;
    }

    /// <summary>
    /// Hides a first showing on a screen the player does not play (the kit demo) and counts it as unseen, so the
    /// first real match still shows the controls.
    /// </summary>
    public void TakeBack()
    {
        if (!Showing) return;
        Dismiss();
        Prefs.SetInt(ShownKey, 0);
        Prefs.Save();
    }

    protected override void Update()
    {
        if (!Showing) return;
        // Escape (or whatever Pause is bound to), the gamepad's face button or Start puts it away. The press is spent
        // here, before the fighter and the pause read it: it neither jumps nor opens the pause panel as well. A
        // settings dialog open over the arena has the keys first.
        var input = World.Module<InputSystem>();
        bool pressed = input.GetButtonDown(Controls.Pause);
        for (int i = 0; i < DismissButtons.Length && !pressed; i++) pressed = input.GetGamepadButtonDown(DismissButtons[i]);
        if (pressed && !SettingsScreen.AnyOpen(World))
        {
            input.Use(Controls.Pause);
            for (int i = 0; i < DismissButtons.Length; i++) input.Use(DismissButtons[i]);
            Dismiss();
            return;
        }
        // Wall time: hit-stop and pause do not hold the hint.
        Remaining -= Time.UnscaledDeltaTime;
        if (Remaining <= 0) Dismiss();
    }
}
