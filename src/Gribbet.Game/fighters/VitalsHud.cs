using System.Numerics;
using Gribbet.Engine;

namespace Gribbet.Game;

/// <summary>The human fighter this peer steers in its current life, if any.</summary>
public sealed class LocalFighter : WorldModule
{
    /// <summary>Held for one life: a fighter kept for reuse is no longer this peer's, whoever its next life is.</summary>
    public LifeRef<NetworkPlayer> Player;

    public NetworkPlayer? Current => Player.Target is { Fighter: not null } p ? p : null;
}

/// <summary>
/// The player's own health and stamina at the bottom centre of the arena, above the game-mode panel and clear of
/// the controls hint at the bottom left. Hidden while this peer has no fighter; it follows each new life.
/// Objects: "VitalsSpace" (the strip it keeps free of fighters, shown or not), "VitalsPanel" with "HealthLabel", "HealthBarBack" / "HealthBarFill", "StaminaLabel",
/// "StaminaBarBack" / "StaminaBarFill".
/// </summary>
public sealed class VitalsHud : Component
{
    public const float BarWidth = 200f, BarHeight = 16f;
    private static readonly Color PanelColor = new(0.05f, 0.06f, 0.10f, 0.72f);

    public GameObject? Panel;
    public Image? HealthFill, StaminaFill;

    /// <summary>The fractions the bars show now, 0 to 1.</summary>
    public float HealthShown { get; private set; } = -1f;
    public float StaminaShown { get; private set; } = -1f;

    public static VitalsHud Build(Transform canvas)
    {
        var hud = canvas.GameObject.AddComponent<VitalsHud>();
        // Above the game-mode panel (14..48 px from the bottom).
        var panel = UiBuilder.Panel(canvas, "VitalsPanel", UiBuilder.Bottom, new Vector2(0, -56), new Vector2(320, 60), PanelColor);
        panel.Pivot = new Vector2(0.5f, 1);
        // Its strip of the screen stays claimed between lives, so the arena camera does not reframe at every death.
        var space = UiBuilder.Panel(canvas, "VitalsSpace", UiBuilder.Bottom, new Vector2(0, -56), new Vector2(320, 60));
        space.Pivot = new Vector2(0.5f, 1);
        space.RaycastTarget = false;
        space.KeepsEdge(ScreenEdge.Bottom);
        hud.HealthFill = Row(panel.Transform, "Health", 6, new Color(0.85f, 0.2f, 0.2f));
        hud.StaminaFill = Row(panel.Transform, "Stamina", 32, new Color(0.95f, 0.8f, 0.2f));
        hud.Panel = panel.GameObject;
        panel.GameObject.SetActive(false);
        return hud;
    }

    private static Image Row(Transform panel, string label, float y, Color fill)
    {
        UiBuilder.Text(panel, label + "Label", label, UiBuilder.TopLeft, new Vector2(10, y), new Vector2(96, 22), fontSize: 18,
            alignment: TextAnchor.MiddleLeft).Pivot = Vector2.Zero;
        UiBuilder.Image(panel, label + "BarBack", UiBuilder.TopLeft, new Vector2(110, y + 3), new Vector2(BarWidth, BarHeight),
            new Color(0.15f, 0.15f, 0.18f)).Pivot = Vector2.Zero;
        var bar = UiBuilder.Image(panel, label + "BarFill", UiBuilder.TopLeft, new Vector2(110, y + 3), new Vector2(BarWidth, BarHeight), fill);
        bar.Pivot = Vector2.Zero;
        return bar;
    }

    protected override void LateUpdate() => Refresh();

    /// <summary>Sets the bars from the fighter; only numbers change, so nothing is allocated per frame.</summary>
    public void Refresh()
    {
        var fighter = World.Module<LocalFighter>().Current?.Fighter;
        bool shown = fighter != null;
        if (Panel != null && Panel.ActiveSelf != shown) Panel.SetActive(shown);
        if (fighter == null) { HealthShown = StaminaShown = -1f; return; }
        HealthShown = Math.Clamp(fighter.Health.Fraction, 0f, 1f);
        StaminaShown = Math.Clamp(fighter.Motor.StaminaFraction, 0f, 1f);
        SetWidth(HealthFill, HealthShown);
        SetWidth(StaminaFill, StaminaShown);
    }

    private static void SetWidth(Image? bar, float fraction)
    {
        if (bar == null) return;
        float w = BarWidth * fraction;
        if (bar.SizeDelta.X != w) bar.SizeDelta = new Vector2(w, BarHeight);
    }
}
