using Gribbet.Engine;

namespace Gribbet.Game;

/// <summary>Keeps its object alive across scene loads (the room controller, the match settings).</summary>
public sealed class DDOL : Component
{
    protected override void Awake() => GameObject.DontDestroyOnLoad(GameObject);
}
