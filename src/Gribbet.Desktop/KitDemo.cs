using Gribbet.Engine;
using Gribbet.FighterKit;
using Gribbet.Game;

namespace Gribbet.Desktop;

/// <summary>
/// Fighter-kit bots of both teams and every level brawling in a real arena: its layout, colliders, spawn points and
/// group camera, as matches use them (no slots, no network views). A bot that falls past the arena's lowest floor
/// dies and comes back on its point. The demo loads its arena when the game is anywhere else, and fills it again
/// after every load.
/// </summary>
internal sealed class KitDemo : Component
{
    public const int Fighters = 4;

    /// <summary>The arena the demo plays in, by build index.</summary>
    public int Level = GameScenes.FirstArena;

    private ArenaBots? _bots;
    private bool _loadAsked;

    /// <summary>The bots of the arena now shown, or null while none stand.</summary>
    public ArenaBots? Bots => _bots;

    public static KitDemo Place(World world, int? level = null)
    {
        using var _ = world.Enter();
        var go = new GameObject("KitDemo");
        GameObject.DontDestroyOnLoad(go);
        var demo = go.AddComponent<KitDemo>();
        if (level is { } l) demo.Level = l;
        return demo;
    }

    protected override void Update()
    {
        var setup = GameSetup.GS;
        if (setup == null || !setup.IsAlive() || setup.GameObject.IsDestroyed)
        {
            _bots = null;
            // Splash, menu or a scene without an arena: the demo goes to its own.
            if (!_loadAsked && !World.Scenes.IsLoading)
            {
                _loadAsked = true;
                World.Scenes.LoadScene(ArenaScene.NameOf(Level));
            }
            return;
        }
        _loadAsked = false;
        if (_bots == null || _bots.Setup != setup)
        {
            _bots = ArenaBots.Spawn(setup, Fighters);
            ShowAsDemo(setup);
        }
        _bots.KillFallen();
    }

    /// <summary>The top line of the arena while the demo plays, where a match shows its clock.</summary>
    public const string Title = "Kit demo";

    /// <summary>
    /// The arena's screen as a demo's, not a match's: no clock (it would run out into a game over), no start count and
    /// no board (the kit's bots are not the match's players; the board would list only an absent "You"). The top line
    /// says what this is, and the mode reads as the bots fight: in two teams.
    /// </summary>
    private static void ShowAsDemo(GameSetup setup)
    {
        if (Countdown.Clock is { } clock)
        {
            if (clock.time.IsAlive())
            {
                clock.time!.Value = Title;
                clock.time.FontSize = 36;
            }
            clock.time = null;
            GameObject.Destroy(clock.GameObject);
        }
        // Nobody plays the demo: the controls wait for the first real match.
        World.Current.FindObjectOfType<ControlsHint>()?.TakeBack();
        if (setup.CountdownText.IsAlive()) setup.CountdownText!.GameObject.SetActive(false);
        if (setup.Scorelist.IsAlive()) setup.Scorelist!.GameObject.SetActive(false);
        for (int i = 0; i < setup.GameModeUI.Length; i++)
            if (setup.GameModeUI[i].IsAlive()) setup.GameModeUI[i]!.SetActive(i == 1);
    }
}

/// <summary>
/// Kit bots on an arena's bot spawn points, of both teams and all three levels in turn, followed by its group camera.
/// A bot below the lowest of their points by <see cref="FallDepth"/> is killed (the game's own fall hazard is not the kit's)
/// and respawns on its point like any death.
/// </summary>
internal sealed class ArenaBots
{
    public const float FallDepth = 12f;

    public GameSetup Setup { get; }
    public IReadOnlyList<AiController> Bots => _bots;
    public float KillHeight { get; }
    public int Hits { get; private set; }
    public int Falls { get; private set; }
    public int Deaths => _bots.Sum(b => b.Deaths) - _deathsAtReset;

    private readonly List<AiController> _bots = new();
    private int _deathsAtReset;

    private ArenaBots(GameSetup setup, float killHeight)
    {
        Setup = setup;
        KillHeight = killHeight;
    }

    /// <summary>Builds <paramref name="count"/> bots in the current world's arena of <paramref name="setup"/>.</summary>
    public static ArenaBots Spawn(GameSetup setup, int count)
    {
        float lowest = float.MaxValue;
        for (int i = 0; i < count; i++) lowest = MathF.Min(lowest, setup.BotSpawnPoint(i + 1)!.Position.Y);
        var arena = new ArenaBots(setup, lowest - FallDepth);
        for (int i = 0; i < count; i++)
        {
            var point = setup.BotSpawnPoint(i + 1)!;
            int character = i % CharacterModels.Count;
            var model = CharacterModels.Build(character, "Model" + i);
            var bot = FighterBuilder.Bot(new FighterSetup { Name = setup.BotNames[i % setup.BotNames.Length], Team = 1 + i % 2 },
                point.Position, (BotDifficulty)(i % 3), model);
            bot.SpawnPoint = point;
            bot.RespawnDelay = 2f;
            bot.Receiver.Reacted += (_, _, _) => arena.Hits++;
            arena._bots.Add(bot);
            setup.CameraTargets.Add(bot.Transform);
        }
        return arena;
    }

    /// <summary>Kills every living bot below <see cref="KillHeight"/>.</summary>
    public void KillFallen()
    {
        for (int i = 0; i < _bots.Count; i++)
        {
            var b = _bots[i];
            if (b.IsAlive() && !b.Health.IsDead && b.Transform.Position.Y < KillHeight)
            {
                Falls++;
                b.Health.Kill();
            }
        }
    }

    public void ResetCounts()
    {
        Hits = 0;
        Falls = 0;
        _deathsAtReset = _bots.Sum(b => b.Deaths);
    }
}
