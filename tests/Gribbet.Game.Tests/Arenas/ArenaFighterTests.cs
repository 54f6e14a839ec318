using System.Numerics;
using Gribbet.Engine;
using Gribbet.FighterKit;

namespace Gribbet.Game.Tests.Arenas;

/// <summary>Fighters of the kit put down on an arena's spawn points land on its floors and are all framed by its camera.</summary>
public class ArenaFighterTests
{
    public static TheoryData<int> Arenas => new() { 2, 3, 4, 5 };

    [Theory, MemberData(nameof(Arenas))]
    public void Eight_bots_on_the_bot_spawn_points_land_on_the_floors_and_stay_in_view(int index)
    {
        using var g = GameTestWorld.Start(ArenaScene.NameOf(index));
        g.Step(1);
        var setup = GameSetup.GS!;
        var bots = new List<(AiController Bot, float StartY)>();
        for (int i = 0; i < GameSetup.MaxSlots; i++)
        {
            var at = setup.BotSpawnPoint(i + 1)!.Position;
            var bot = FighterBuilder.Bot(new FighterSetup { Name = "Bot" + i, Team = 1 + i % 2 }, at, BotDifficulty.Easy);
            bots.Add((bot, at.Y));
            setup.CameraTargets.Add(bot.Transform);
        }
        g.StepSeconds(0.5f);
        foreach (var (bot, startY) in bots)
        {
            float y = bot.Transform.Position.Y;
            Assert.True(y > startY - 0.4f && y < startY + 1.5f, $"{bot.Name} spawned at height {startY} is at {y}");
        }

        g.StepSeconds(5f);
        var camera = g.Component<Camera>("Main Camera");
        var view = ViewFrustum.Of(camera, 16f / 9f);
        foreach (var (bot, _) in bots)
        {
            var p = bot.Transform.Position;
            // A bot thrown into the void is the hazards' to take out of the camera's list; the others are framed.
            if (p.Y < -3f) continue;
            Assert.True(view.Intersects(p, 0f), $"{bot.Name} at {p} is out of view");
        }
    }
}
