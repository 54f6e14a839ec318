using Gribbet.Engine;

namespace Gribbet.Game;

/// <summary>What this peer saw of the power-ups and hazards in its world, for the exit summary and the benchmark.</summary>
public sealed class PowerUpStats : WorldModule
{
    public int Pickups, Throws, Explosions, Falls, Teleports;

    public string Summary() => $"pickups={Pickups} throws={Throws} explosions={Explosions} falls={Falls} teleports={Teleports}";
}

/// <summary>Tags that tell pickups apart.</summary>
public static class PowerUpTags
{
    public const string Unagi = "Unagi";
    public const string Gola = "ElectricGola";
}
