using System.Numerics;
using Gribbet.Engine;

namespace Gribbet.Game;

/// <summary>
/// The throw buttons on the arena's canvas: a bomb always while the player has a fighter, the Gola with the throws
/// left and the Unagi while held. They throw what they say, as the Throw button does.
/// </summary>
public sealed class PowerUpHud : Component
{
    public Button? BombBtn, GolaBtn, UnagiBtn;
    // The label is made again only when the count changes, not every frame.
    private int _golaShown = -1;
    private string _golaLabel = "Gola";

    public static PowerUpHud Build(Transform canvas)
    {
        var hud = canvas.GameObject.AddComponent<PowerUpHud>();
        var size = new Vector2(150, 56);
        hud.BombBtn = UiBuilder.Button(canvas, "BombBtn", "Bomb", UiBuilder.Right, new Vector2(-20, -70), size,
            () => hud.Throw(t => t.ThrowBomb()), new Color(0.25f, 0.25f, 0.3f)).KeepsEdge(ScreenEdge.Right);
        hud.GolaBtn = UiBuilder.Button(canvas, "GolaBtn", "Gola", UiBuilder.Right, new Vector2(-20, 0), size,
            () => hud.Throw(t => t.ThrowGola()), new Color(0.15f, 0.55f, 0.8f)).KeepsEdge(ScreenEdge.Right);
        hud.UnagiBtn = UiBuilder.Button(canvas, "UnagiBtn", "Unagi", UiBuilder.Right, new Vector2(-20, 70), size,
            () => hud.Throw(t => t.ThrowUnagi()), new Color(0.85f, 0.45f, 0.15f)).KeepsEdge(ScreenEdge.Right);
        hud.Refresh();
        return hud;
    }

    private void Throw(Func<PowerUpThrower, bool> how)
    {
        if (World.Module<LocalThrower>().Current is { } t && GameSetup.GS is not { TakesInput: false }) how(t);
    }

    protected override void LateUpdate() => Refresh();

    private void Refresh()
    {
        var t = World.Module<LocalThrower>().Current;
        var holder = t?.Holder;
        Show(BombBtn, t != null, "Bomb");
        int left = holder is { GolaActivated: true } ? holder.GolaLeft : 0;
        if (left != _golaShown) { _golaShown = left; _golaLabel = "Gola x" + left; }
        Show(GolaBtn, left > 0, _golaLabel);
        Show(UnagiBtn, holder is { UnagiActivated: true }, "Unagi");
        if (BombBtn != null) BombBtn.Interactable = t is { Ready: true };
    }

    private static void Show(Button? b, bool shown, string label)
    {
        if (b == null) return;
        if (b.GameObject.ActiveSelf != shown) b.GameObject.SetActive(shown);
        if (shown && b.Label is { } l && l.Value != label) l.Value = label;
    }
}
