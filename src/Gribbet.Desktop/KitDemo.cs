using System.Numerics;
using Gribbet.Engine;
using Gribbet.FighterKit;
using Gribbet.Game;

namespace Gribbet.Desktop;

/// <summary>
/// Four fighter-kit bots, two a team, built from the menu's character models, brawling where the main
/// camera looks; they come back after each scene load. A look at the kit before the game wires fighters in.
/// </summary>
internal sealed class KitDemo : Component
{
    private readonly List<AiController> _bots = new();

    public static void Place(World world)
    {
        using var _ = world.Enter();
        var go = new GameObject("KitDemo");
        GameObject.DontDestroyOnLoad(go);
        go.AddComponent<KitDemo>();
        // Arena floors have no colliders yet: the fighters stand on this one.
        EffectsDemo.PlaceGround("KitDemoGround");
    }

    protected override void Update()
    {
        _bots.RemoveAll(b => !b.IsAlive());
        if (_bots.Count > 0 || Camera.Main is not { } cam) return;
        var t = cam.Transform;
        float ahead = t.Forward.Y < -0.1f ? MathF.Min(-t.Position.Y / t.Forward.Y, 30f) : 7f;
        var centre = t.Position + t.Forward * ahead;
        centre.Y = 0f;
        for (int i = 0; i < 4; i++)
        {
            float a = i * MathF.Tau / 4f;
            var at = centre + new Vector3(MathF.Sin(a), 0, MathF.Cos(a)) * 2.5f;
            var model = CharacterModels.Build(i % CharacterModels.Count, "model" + i);
            var bot = FighterBuilder.Bot(new FighterSetup { Name = CharacterModels.Names[i % CharacterModels.Count], Team = 1 + i % 2 },
                at, (BotDifficulty)(i % 3), model);
            bot.RespawnDelay = 2f;
            _bots.Add(bot);
        }
    }
}
