using System.Numerics;
using Gribbet.Engine;

namespace Gribbet.Game;

/// <summary>
/// What floats over and under a fighter: its name tag (bots labelled), a health bar, a ring in the slot's colour
/// at its feet, a team mark in the team game, and an arrow over this peer's own fighter.
/// </summary>
public static class FighterOverhead
{
    public static readonly Color Team1Mark = new(0.25f, 0.55f, 1f);
    public static readonly Color Team2Mark = new(1f, 0.35f, 0.25f);

    public static void Build(GameObject fighter, NetworkPlayer np)
    {
        var tag = fighter.AddComponent<WorldText>();
        tag.Offset = new Vector3(0, 2.25f, 0);
        tag.Size = 0.32f;
        np.PlayerNameDisplay = tag;

        var bar = fighter.AddComponent<WorldBar>();
        bar.Offset = new Vector3(0, 1.95f, 0);
        bar.Width = 0.9f;
        bar.Height = 0.1f;
        np.HealthBar = bar;

        var ring = new GameObject("SlotRing", fighter.Transform);
        ring.Transform.LocalPosition = new Vector3(0, 0.02f, 0);
        var r = ring.AddComponent<ShapeRenderer>();
        r.Kind = ShapeKind.Cylinder;
        r.Size = new Vector3(1.3f, 0.03f, 1.3f);
        r.Color = Color.White;
        np.SlotRing = r;

        var mark = new GameObject("TeamMark", fighter.Transform);
        mark.Transform.LocalPosition = new Vector3(0, 2.6f, 0);
        var m = mark.AddComponent<ShapeRenderer>();
        m.Kind = ShapeKind.Sphere;
        m.Size = new Vector3(0.22f, 0.22f, 0.22f);
        mark.SetActive(false);
        np.TeamMark = m;

        var arrow = new GameObject("Indicator", fighter.Transform);
        arrow.Transform.LocalPosition = new Vector3(0, 2.9f, 0);
        arrow.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI);
        var a = arrow.AddComponent<ShapeRenderer>();
        a.Kind = ShapeKind.Cone;
        a.Size = new Vector3(0.3f, 0.35f, 0.3f);
        a.Color = new Color(1f, 0.95f, 0.3f);
        a.Enabled = false;
        np.Indicator = a;
    }

    /// <summary>Shows the fighter's name and colours once its slot is known.</summary>
    public static void Show(NetworkPlayer np, string name, Color colour, int team, bool teamGame)
    {
        if (np.PlayerNameDisplay != null)
        {
            np.PlayerNameDisplay.Text = name;
            np.PlayerNameDisplay.Color = colour;
        }
        if (np.SlotRing != null) np.SlotRing.Color = colour;
        if (np.TeamMark is { } m)
        {
            m.GameObject.SetActive(teamGame && team > 0);
            m.Color = team == 1 ? Team1Mark : Team2Mark;
        }
    }
}
