using System.Numerics;
using Gribbet.Engine;

namespace Gribbet.FighterKit;

/// <summary>What a fighter is asked to do this frame, from a player's input or from a bot's brain.</summary>
public struct FighterCommands
{
    /// <summary>Stick or keys: X right, Y forward, length at most 1, relative to the camera.</summary>
    public Vector2 Move;
    public bool Jump, Sprint, Dash, LightAttack, HeavyAttack, Throw, Strafe;

    /// <summary>Presses (this frame only): jump, dash, attacks, throw. Holds: sprint, strafe.</summary>
    public static FighterCommands None => default;
}

/// <summary>Reads a player's fighter commands from the world's input through the named bindings.</summary>
public sealed class FighterInput : Component, IPooledReset
{
    /// <summary>Installs the default bindings for names nobody has bound yet.</summary>
    public bool InstallDefaults = true;

    protected override void Awake()
    {
        if (InstallDefaults) FighterBindings.Install(World.Module<InputSystem>());
    }

    // It holds nothing of a life: the bindings it installs belong to the world's input.
    void IPooledReset.ResetForReuse() { }

    public FighterCommands Read()
    {
        var input = World.Module<InputSystem>();
        var move = new Vector2(input.GetAxis(FighterBindings.MoveX), input.GetAxis(FighterBindings.MoveY));
        if (move.LengthSquared() > 1f) move = Vector2.Normalize(move);
        return new FighterCommands
        {
            Move = move,
            Jump = input.GetButtonDown(FighterBindings.Jump),
            Sprint = input.GetButton(FighterBindings.Sprint),
            Dash = input.GetButtonDown(FighterBindings.Dash),
            LightAttack = input.GetButtonDown(FighterBindings.LightAttack),
            HeavyAttack = input.GetButtonDown(FighterBindings.HeavyAttack),
            Throw = input.GetButtonDown(FighterBindings.Throw),
            Strafe = input.GetButton(FighterBindings.Strafe),
        };
    }
}
