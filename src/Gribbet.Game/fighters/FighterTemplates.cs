using System.Numerics;
using Gribbet.Engine;
using Gribbet.FighterKit;
using Gribbet.Multiplayer.Integration;

namespace Gribbet.Game;

/// <summary>What makes one character play unlike the others: all share the kit, health and attack damage.</summary>
public sealed record CharacterStats(string Name, float SpeedScale, float Weight, float Reach, string Blurb)
{
    /// <summary>The menu's line for the character: each figure against the kit's own, in per cent.</summary>
    public string Summary() =>
        Name + ": speed " + Percent(SpeedScale) + ", weight " + Percent(Weight) + ", reach " + Percent(Reach) + ". " + Blurb;

    private static string Percent(float scale) =>
        MathF.Round(scale * 100f).ToString("0", System.Globalization.CultureInfo.InvariantCulture) + "%";
}

/// <summary>
/// One fighter template per character of the menu, registered as networked resources: "Players/NAME" for a
/// player's fighter and "Bots/NAME" for a bot's. Every template is the same kit put together around the
/// character's model, with its own speed, weight (knock-back taken) and reach.
/// </summary>
public static class FighterTemplates
{
    /// <summary>In character order (the menu's models).</summary>
    public static readonly CharacterStats[] Stats =
    [
        // Neighbours in each figure stay at least a tenth apart: closer than that, players cannot tell them apart in play.
        new("Ribbit", 1.00f, 1.00f, 1.00f, "All-rounder"),
        new("Croak", 0.80f, 1.45f, 1.10f, "Heavy: hard to knock away, slow"),
        new("Hopper", 1.18f, 0.75f, 0.88f, "Quick and light, short reach"),
        new("Bullfrog", 0.90f, 1.20f, 1.25f, "Long reach, a little slow"),
    ];

    public static int Count => Stats.Length;

    // The resource paths, made once: every new life spawns from one.
    private static readonly string[] PlayerPaths = Stats.Select(s => NetVocabulary.PlayerPath(s.Name)).ToArray();
    private static readonly string[] BotPaths = Stats.Select(s => NetVocabulary.BotPath(s.Name)).ToArray();

    /// <summary>"Players/NAME" of a character (brought into range).</summary>
    public static string PlayerPathOf(int character) => PlayerPaths[Clamp(character)];

    /// <summary>"Bots/NAME" of a character (brought into range).</summary>
    public static string BotPathOf(int character) => BotPaths[Clamp(character)];

    /// <summary>A character index brought into range (a bad saved value or a remote one plays character 0).</summary>
    public static int Clamp(int character) => character >= 0 && character < Count ? character : 0;

    public static string NameOf(int character) => Stats[Clamp(character)].Name;

    /// <summary>The local player's chosen character: the menu's choice while it exists, else the saved one.</summary>
    public static int SelectedCharacter()
    {
        var pi = Playerinfo.PI;
        if (pi.IsAlive()) return Clamp(pi!.mySelectedChar);
        return Clamp(Prefs.HasKey(Playerinfo.CharacterKey) ? Prefs.GetInt(Playerinfo.CharacterKey) : 0);
    }

    /// <summary>The index of a template's resource name, or -1.</summary>
    public static int IndexOf(string name)
    {
        for (int i = 0; i < Count; i++) if (Stats[i].Name == name) return i;
        return -1;
    }

    /// <summary>Registers every template with the process's resource factories.</summary>
    internal static void Register(NetPrefabs prefabs)
    {
        NetEffect.Register(prefabs);
        for (int i = 0; i < Count; i++)
        {
            int c = i;
            // A fighter's every new life is a spawn of its template: each peer keeps the spent ones for the next.
            prefabs.RegisterPooled(PlayerPathOf(c), () => Build(c, bot: false));
            prefabs.RegisterPooled(BotPathOf(c), () => Build(c, bot: true));
        }
    }

    /// <summary>The sprint's ribbon at the fighter's waist, hidden until a sprint sets its time.</summary>
    private static Trail BuildSprintTrail(GameObject fighter)
    {
        var holder = new GameObject("SprintTrail");
        holder.Transform.SetParent(fighter.Transform, false);
        holder.Transform.LocalPosition = new Vector3(0, 0.7f, 0);
        var trail = holder.AddComponent<Trail>();
        trail.Width = 0.35f;
        trail.MinDistance = 0.15f;
        trail.HeadColor = new Color(0.75f, 0.95f, 1f, 0.8f);
        trail.TailColor = trail.HeadColor.WithAlpha(0f);
        trail.Lifetime = NetMotor.SprintTrailTime;
        trail.Emitting = false;
        trail.Enabled = false;
        return trail;
    }

    /// <summary>A fighter of <paramref name="character"/>; a bot fights at the room's level (<see cref="BotLevels.Current"/>).</summary>
    public static GameObject Build(int character, bool bot)
    {
        var stats = Stats[Clamp(character)];
        var setup = new FighterSetup
        {
            Name = stats.Name,
            SpeedScale = stats.SpeedScale,
            Weight = stats.Weight,
            Reach = stats.Reach,
        };
        var model = CharacterModels.Build(Clamp(character), "Model");
        Fighter f = bot
            ? FighterBuilder.Bot<NetBot, NetMelee>(setup, Vector3.Zero, BotLevels.Current, model)
            : FighterBuilder.Human<NetHuman, NetMelee, NetMotor>(setup, Vector3.Zero, model);
        var go = f.GameObject;
        go.Tag = bot ? NetworkPlayer.EnemyTag : NetworkPlayer.PlayerTag;
        // The game's networked life replaces the kit's respawn in place: the fighter is destroyed and its slot spawns the next.
        f.RespawnDelay = float.MaxValue;
        go.AddComponent<NetView>();
        var np = go.AddComponent<NetworkPlayer>();
        np.MyCharacter = Clamp(character);
        go.AddComponent<FighterStateView>();
        go.AddComponent<MeleeHitView>();
        go.AddComponent<PowerUpHolder>();
        go.AddComponent<ThrowComponent>();
        go.AddComponent<PowerUpThrower>();
        FighterOverhead.Build(go, np);
        if (f.Motor is NetMotor motor) motor.SprintTrail = BuildSprintTrail(go);
        // The overhead and the ribbon are written into by the fighter's own start and play before their first frame:
        // what is kept for the next life is what stands here.
        BuiltValues.RememberBuilt(go);
        return go;
    }
}
