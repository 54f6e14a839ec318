using Gribbet.Engine;
using Gribbet.Multiplayer.Integration;

namespace Gribbet.Game;

/// <summary>Fixed view ids of the game's networked scene objects; each is unique across every scene.</summary>
public static class SceneViewIds
{
    /// <summary>The room controller, which survives scene loads.</summary>
    public const int RoomController = 1;
    /// <summary>The lobby chat box of the menu.</summary>
    public const int ChatBox = 2;
    /// <summary>The match controller of each arena.</summary>
    public const int MatchController = 3;
}

/// <summary>Builds the game's networked resources and registers them for every world of the process.</summary>
public static class GamePrefabs
{
    private static readonly object Gate = new();
    private static bool _registered;

    /// <summary>Registers the resource factories once; later calls do nothing.</summary>
    public static void Register()
    {
        lock (Gate)
        {
            if (_registered) return;
            _registered = true;
            NetPrefabs.Global.Register(NetVocabulary.Resources.PlayerSlotPath, () => Slot(NetVocabulary.Resources.QuorvNetworkPlayer, isBot: false));
            NetPrefabs.Global.Register(NetVocabulary.Resources.BotSlotPath, () => Slot(NetVocabulary.Resources.QuorvBotPlayer, isBot: true));
            FighterTemplates.Register(NetPrefabs.Global);
        }
    }

    private static GameObject Slot(string name, bool isBot)
    {
        var go = new GameObject(name);
        // The view first, so the slot's own Awake already sees its id and owner.
        go.AddComponent<NetView>();
        go.AddComponent<QuorvPlayer>().IsBot = isBot;
        return go;
    }
}
