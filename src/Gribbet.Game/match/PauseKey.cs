using Gribbet.Engine;

namespace Gribbet.Game;

/// <summary>
/// The Pause control (Escape, the gamepad's Start, or what the player bound) opens the arena's pause panel and, pressed
/// again, closes it, as the Pause and Resume buttons do. It leaves the press alone while something else answers it:
/// an open settings dialog (Escape closes that) or the controls hint (which it puts away); not after the match or
/// while leaving.
/// </summary>
public sealed class PauseKey : Component
{
    public GameSetup? Setup;

    protected override void Update()
    {
        var input = World.Module<InputSystem>();
        if (!input.GetButtonDown(Controls.Pause)) return;
        var gs = Setup;
        if (gs == null || gs.MatchEnded || (gs.loadingScreen.IsAlive() && gs.loadingScreen!.ActiveSelf)) return;
        if (SettingsScreen.AnyOpen(World) || World.FindObjectOfType<ControlsHint>() is { Showing: true }) return;
        input.Use(Controls.Pause);
        gs.SetPaused(!gs.gamePaused);
    }
}
