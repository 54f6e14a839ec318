using Gribbet.Engine;
using Gribbet.Game.Tests.Networking;

namespace Gribbet.Game.Tests.Fighters;

/// <summary>The press that puts the controls hint away is spent on it: the fighter under it does not act on it too.</summary>
public sealed class HintPressTests
{
    private static void Tap(FightFixture f, GamePeer p, GamepadButton b)
    {
        p.Do(() => p.World.Module<InputSystem>().SetGamepadButton(b, true));
        f.Peers.Step(1);
        p.Do(() => p.World.Module<InputSystem>().SetGamepadButton(b, false));
        f.Peers.Step(1);
    }

    [Fact]
    public void The_face_button_that_closes_the_hint_does_not_also_jump_and_the_next_press_does()
    {
        using var f = new FightFixture(players: 1, bots: 0);
        var alice = f.Players[0];
        var fighter = FightFixture.OwnFighter(alice).Fighter!;
        f.Peers.StepSeconds(1f);
        var hint = alice.In(() => alice.World.FindObjectOfType<ControlsHint>()!);
        alice.Do(hint.Show);
        f.Peers.Step(1);
        Assert.True(alice.In(() => fighter.Motor.IsGrounded), "the fighter should stand on the floor");
        float floor = alice.In(() => fighter.Transform.Position.Y);

        Tap(f, alice, GamepadButton.A);
        f.Peers.StepSeconds(0.3f);
        Assert.False(alice.In(() => hint.Showing));
        Assert.Equal(floor, alice.In(() => fighter.Transform.Position.Y), 1);

        // With the hint gone the same button jumps, as bound.
        Tap(f, alice, GamepadButton.A);
        f.Peers.StepSeconds(0.2f);
        Assert.True(alice.In(() => fighter.Transform.Position.Y) > floor + 0.3f, "the second press should jump");
    }
}
