using Gribbet.Engine;
using Gribbet.FighterKit;

namespace Gribbet.Game;

/// <summary>
/// Match settings that live across scenes: game mode, level, room size, bot level, lobby variant and the menu's
/// build index. The first instance stays for the life of the application; later copies remove themselves.
/// Its Start runs before the Starts of the rest of its scene, which read the saved choices it loads.
/// </summary>
[UpdateOrder(-100)]
public sealed class MultiplayerSettings : Component
{
    public const string GameModeKey = "MyGameMode";
    public const string LevelKey = "MyLevel";
    public const int FirstLevel = 2;

    private static readonly WorldSlot<MultiplayerSettings> Instance = new();

    public static MultiplayerSettings? multiplayersetting
    {
        get => Instance.Value;
        set => Instance.Value = value;
    }

    public bool delayStart;
    public int maxPlayers = 8;
    public float GameTime = 180f;
    public int menuScene = GameScenes.MenuIndex;
    public int SelectedGameMode;
    public int SelectedLevel;
    /// <summary>How well the bots of a room this peer makes play (see <see cref="BotLevels"/>).</summary>
    public BotDifficulty BotLevel = BotDifficulty.Normal;

    private string _playerName = "";
    public string PlayerName { get => _playerName; set => _playerName = value; }

    protected override void Awake()
    {
        if (multiplayersetting != null && multiplayersetting != this && multiplayersetting.IsAlive())
        {
            GameObject.Destroy(GameObject);
            return;
        }
        multiplayersetting = this;
        GameObject.DontDestroyOnLoad(GameObject);
        // Read here, not in Start: the menu's widgets show it while the scene is built.
        BotLevel = BotLevels.Clamp(Prefs.GetInt(BotLevels.PrefsKey, (int)BotDifficulty.Normal));
    }

    protected override void Start()
    {
        SetGameMode();
        SetLevel();
    }

    public void SetGameMode()
    {
        if (Prefs.HasKey(GameModeKey)) SelectedGameMode = Prefs.GetInt(GameModeKey);
        else
        {
            SelectedGameMode = 0;
            Prefs.SetInt(GameModeKey, 0);
        }
    }

    /// <summary>The menu's bot level: kept for this run and in the preferences.</summary>
    public void ChooseBotLevel(BotDifficulty level)
    {
        BotLevel = BotLevels.Clamp((int)level);
        Prefs.SetInt(BotLevels.PrefsKey, (int)BotLevel);
    }

    public void SetLevel()
    {
        if (Prefs.HasKey(LevelKey)) SelectedLevel = Prefs.GetInt(LevelKey);
        else
        {
            SelectedLevel = FirstLevel;
            Prefs.SetInt(LevelKey, FirstLevel);
        }
    }
}
