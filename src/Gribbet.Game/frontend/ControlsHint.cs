using System.Numerics;
using Gribbet.Engine;
using Gribbet.FighterKit;

namespace Gribbet.Game;

/// <summary>
/// The panel that lists the main controls with the keys they are bound to now, the first time this profile
/// loads an arena. It goes after <see cref="ShowSeconds"/> or when "Got it" is clicked; "ControlsHintShown" in
/// the preference store keeps it from coming back. Objects: "ControlsHintPanel" with "ControlsHintTitle",
/// rows "ControlsHintName0.." / "ControlsHintKeys0..", and "ControlsHintCloseButton".
/// </summary>
public sealed class ControlsHint : Component
{
    public const string ShownKey = "ControlsHintShown";
    public const float ShowSeconds = 12f;

    private static readonly Color PanelColor = new(0.05f, 0.06f, 0.10f, 0.8f);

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
        if (Prefs.GetInt(ShownKey) != 0) return hint;

        var rows = Rows();
        const float rowHeight = 24, top = 44;
        float height = top + rows.Count * rowHeight + 60;
        // Bottom left, under the scoreboard and clear of the throw buttons on the right.
        var panel = UiBuilder.Panel(canvas, "ControlsHintPanel", UiBuilder.BottomLeft, new Vector2(16, -52), new Vector2(380, height), PanelColor);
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
            hint.Dismiss, new Color(0.2f, 0.45f, 0.3f), fontSize: 20);

        hint.Panel = panel.GameObject;
        hint.Remaining = ShowSeconds;
        // Seen once is enough, even when the player leaves before it goes.
        Prefs.SetInt(ShownKey, 1);
        Prefs.Save();
        return hint;
    }

    public bool Showing => Panel != null && Panel.ActiveSelf;

    public void Dismiss()
    {
        if (Panel != null) Panel.SetActive(false);
        Remaining = 0;
    }

    protected override void Update()
    {
        if (!Showing) return;
        // Wall time: hit-stop and pause do not hold the hint.
        Remaining -= Time.UnscaledDeltaTime;
        if (Remaining <= 0) Dismiss();
    }
}
