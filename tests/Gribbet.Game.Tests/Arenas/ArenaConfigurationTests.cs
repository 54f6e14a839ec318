using Gribbet.Engine;

namespace Gribbet.Game.Tests.Arenas;

/// <summary>What slots and fighters read of the arena's match controller, and that short or empty arrays never throw.</summary>
public class ArenaConfigurationTests
{
    [Fact]
    public void An_arena_hands_its_controller_the_palette_names_and_per_slot_rows()
    {
        using var g = GameTestWorld.Start(ArenaScene.NameOf(3));
        g.Step(2);
        var s = GameSetup.GS!;
        Assert.Equal(SlotPalette.Slots, s.Colors);
        Assert.True(s.BotNames.Length >= GameSetup.MaxSlots);
        Assert.Equal(GameSetup.MaxSlots, s.playerNames.Length);
        // No fighter has taken the rows of numbers 2 to 8 yet (the first may be this player's).
        Assert.All(s.playerNames.Skip(1), n => Assert.Equal(GameSetup.EmptySlotName, n));
        Assert.Equal(new int[GameSetup.MaxSlots], s.playerScores);
        Assert.Equal(CharacterModels.Count, s.CharacterImages.Length);
        Assert.Equal(1, s.NextPlayerTeam);
        Assert.Equal("Frost Deck", s.levelName);
        Assert.Same(g.Component<MultiTargetCam>("Main Camera"), s.camera);
        // The room controller's list and the camera's are one.
        Assert.Same(s.CameraTargets, s.camera!.targets);
    }

    [Fact]
    public void Teams_alternate_from_the_arena_start()
    {
        using var g = GameTestWorld.Start(ArenaScene.NameOf(2));
        g.Step(1);
        var s = GameSetup.GS!;
        var teams = new List<int>();
        for (int i = 0; i < 4; i++) { teams.Add(s.NextPlayerTeam); s.UpdateTeam(); }
        Assert.Equal(new[] { 1, 2, 1, 2 }, teams);
        s.NextPlayerTeam = 0;
        s.UpdateTeam();
        Assert.Equal(1, s.NextPlayerTeam);
    }

    public static TheoryData<string, int, int, string?> SpawnCases => new()
    {
        // arrays (team1/team2/bots as counts), team or number, index, expected point name (null: none)
        { "2/2/3", 1, 0, "T1-0" },
        { "2/2/3", 1, 5, "T1-1" },      // past the end wraps
        { "2/2/3", 1, -1, "T1-1" },     // a negative draw wraps too
        { "2/2/3", 2, 1, "T2-1" },
        { "2/2/3", 0, 0, "T2-0" },      // any other team spawns with team 2
        { "0/2/3", 1, 0, "T2-0" },      // a team without points borrows the other's
        { "0/0/3", 1, 0, null },
        { "2/2/3", -8, 3, "B-2" },      // bots: number 3 is entry 2
        { "2/2/3", -8, 5, "B-1" },      // number 5 past a short array wraps
        { "2/2/3", -8, 0, "B-2" },      // number 0 (never numbered) wraps instead of indexing -1
        { "2/2/0", -8, 2, "T1-1" },     // no bot points: team 1's stand in
        { "0/0/0", -8, 1, null },
    };

    [Theory, MemberData(nameof(SpawnCases))]
    public void Spawn_point_lookups_guard_short_and_empty_arrays(string counts, int teamOrBot, int index, string? expected)
    {
        using var g = GameTestWorld.Bare();
        var s = Controller(counts);
        var point = teamOrBot == -8 ? s.BotSpawnPoint(index) : s.TeamSpawnPoint(teamOrBot, index);
        Assert.Equal(expected, point?.Name);
    }

    [Fact]
    public void A_destroyed_spawn_point_gives_no_point_instead_of_a_dead_one()
    {
        using var g = GameTestWorld.Bare();
        var s = Controller("1/1/1");
        GameObject.Destroy(s.SpawnpointsTeam1[0].GameObject);
        g.Step(1);
        Assert.Null(s.TeamSpawnPoint(1, 0));
    }

    [Fact]
    public void Colours_names_and_portraits_fall_back_instead_of_throwing()
    {
        using var g = GameTestWorld.Bare();
        var s = new GameObject("GS").AddComponent<GameSetup>();
        s.Colors = Array.Empty<Color>();
        s.playerNames = Array.Empty<string>();
        s.playerScores = Array.Empty<int>();
        Assert.Equal(Color.White, s.ColorOf(3));
        Assert.Equal(GameSetup.FallbackBotName, s.RandomBotName());
        Assert.Null(s.CharacterImageOf(0));
        Assert.Equal(-1, s.SlotOf(1));

        s.Colors = new[] { Color.Red, Color.Green };
        s.BotNames = new[] { "Pip" };
        s.CharacterImages = new[] { "a", "b" };
        s.playerNames = new string[8];
        s.playerScores = new int[8];
        Assert.Equal(new[] { Color.Red, Color.Green, Color.Red, Color.Green }, new[] { s.ColorOf(0), s.ColorOf(1), s.ColorOf(2), s.ColorOf(-1) });
        Assert.Equal("Pip", s.RandomBotName());
        Assert.Equal(new string?[] { "b", null, null }, new[] { s.CharacterImageOf(1), s.CharacterImageOf(2), s.CharacterImageOf(-1) });
        Assert.Equal(new[] { 0, 7, -1, -1 }, new[] { s.SlotOf(1), s.SlotOf(8), s.SlotOf(9), s.SlotOf(0) });
    }

    private static GameSetup Controller(string counts)
    {
        var n = counts.Split('/').Select(int.Parse).ToArray();
        var s = new GameObject("GS").AddComponent<GameSetup>();
        s.SpawnpointsTeam1 = Points("T1", n[0]);
        s.SpawnpointsTeam2 = Points("T2", n[1]);
        s.BotsSpawnPoints = Points("B", n[2]);
        return s;
    }

    private static Transform[] Points(string prefix, int count) =>
        Enumerable.Range(0, count).Select(i => new GameObject(prefix + "-" + i).Transform).ToArray();
}
