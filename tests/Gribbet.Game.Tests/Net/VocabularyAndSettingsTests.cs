/*
 * Pins what peers must agree on before they can play together: room names, resource paths, room
 * options and the table of remote calls, and also how the server option becomes connection
 * settings. Most checks ask NetVocabulary or GameNetwork directly, with no peer running. Two tests
 * use reflection to hold the Rpcs constants, the Table entries and the marked handler methods
 * together, so a new remote call has to be added to all three consistently.
 */
using Gribbet.Multiplayer.Integration;

namespace Gribbet.Game.Tests.Net;

public class VocabularyAndSettingsTests
{
    /// <summary>
    /// The level is added to the draw, not written in front of it: 2 + 17 gives "Room19", and 3 +
    /// 9998 gives "Room10001".
    /// </summary>
    [Theory]
    [InlineData(2, 17, "Room19")]
    [InlineData(3, 9998, "Room10001")]
    [InlineData(2, 0, "Room2")]
    public void RandomRoomNameIsRoomFollowedByLevelPlusTheDraw(int level, int r, string name) =>
        Assert.Equal(name, NetVocabulary.RoomNameFor(level, r));

    [Fact]
    public void ResourcePathsJoinFolderAndNameAndTheSamePathIsHandedOutAgainWhateverNamesCameBefore()
    {
        Assert.Equal("Bombs/Bomb", NetVocabulary.PathOf(NetVocabulary.Folders.Bombs, "Bomb"));
        Assert.Equal("Particles/Death Particles", NetVocabulary.ParticlePath("Death Particles"));
        // Gola props get a "G" after the name, so "ElectricGola" becomes "Props/ElectricGolaG".
        Assert.Equal("Props/ElectricGolaG", NetVocabulary.GolaPropPath("ElectricGola"));
        // Same compares references: the second request must return the stored string, not an equal
        // one built anew.
        Assert.Same(NetVocabulary.ParticlePath("PortalParticles"), NetVocabulary.ParticlePath("PortalParticles"));
        Assert.Same(NetVocabulary.GolaPropPath("ElectricGola"), NetVocabulary.GolaPropPath("ElectricGola"));
        // Names from elsewhere (a peer's character) past what is kept still join right.
        for (int i = 0; i < 1000; i++) Assert.Equal("Players/Peer" + i, NetVocabulary.PlayerPath("Peer" + i));
        Assert.Equal("Bots/Croak", NetVocabulary.BotPath("Croak"));
        // The game's own resources stay kept however many other names filled the store first: a spawn asks without making text.
        GamePrefabs.Register();
        Assert.Same(NetVocabulary.BotPath("Hopper"), NetVocabulary.BotPath("Hopper"));
        Assert.Same(NetVocabulary.ParticlePath(HazardEffects.UnagiExplosion), NetVocabulary.ParticlePath(HazardEffects.UnagiExplosion));
    }

    /// <summary>
    /// Only the low eight bits of the size survive: 300 - 256 = 44. A size above 255 wraps round
    /// and is not clamped.
    /// </summary>
    [Theory]
    [InlineData(8, 8)]
    [InlineData(300, 44)]
    [InlineData(0, 0)]
    public void RoomsAreVisibleOpenPublishUserIdsAndTakeTheSizeAsEightBits(int maxPlayers, int expected)
    {
        var o = NetVocabulary.RoomOptionsFor(maxPlayers);
        Assert.Equal(expected, o.MaxPlayers);
        Assert.True(o.IsVisible && o.IsOpen && o.PublishUserId);
    }

    [Fact]
    public void EveryRemoteCallHasOneEntryWithArgumentsThatTravel()
    {
        var names = NetVocabulary.Table.Select(e => e.Name).ToList();
        Assert.Equal(names.Count, names.Distinct().Count());
        // Reads the constants without an instance. Each public field of Rpcs has to be a string
        // constant, since another kind would make the cast or the read throw.
        var constants = typeof(NetVocabulary.Rpcs).GetFields().Select(f => (string)f.GetRawConstantValue()!).ToHashSet();
        // Compared as sets in both directions: a constant without an entry fails, and so does an
        // entry without a constant.
        Assert.Equal(constants, names.ToHashSet());
        // The six of the kill report and the sender's number for it, by which a report sent again is counted once.
        Assert.Equal(7, NetVocabulary.Find("AddKill")!.Args.Length);
        // An unknown name gives null and does not throw, which the handler test below relies on
        // for its message.
        Assert.Null(NetVocabulary.Find("SyncScoreBoard"));
    }

    [Fact]
    public void EveryRemoteHandlerOfTheGameIsMarkedWithTheCallerOfItsEntry()
    {
        // DeclaredOnly lists a handler under the type that declares it, so subclasses do not
        // repeat it. Private handlers are included; static methods are not looked at.
        var handlers = typeof(NetVocabulary).Assembly.GetTypes()
            .SelectMany(t => t.GetMethods(System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.DeclaredOnly))
            .Select(m => (Method: m, Mark: m.GetCustomAttributes(typeof(NetRpcAttribute), true).Cast<NetRpcAttribute>().FirstOrDefault()))
            .Where(x => x.Mark != null)
            .ToList();
        // Without this, finding no marked method would let the loop pass without checking
        // anything.
        Assert.NotEmpty(handlers);
        foreach (var (method, mark) in handlers)
        {
            var entry = NetVocabulary.Find(method.Name);
            Assert.True(entry != null, $"{method.DeclaringType!.Name}.{method.Name} is remote but not in the vocabulary");
            Assert.True(entry.Caller == mark!.Caller, $"{method.Name}: marked {mark.Caller}, the vocabulary says {entry.Caller}");
        }
    }

    /// <summary>
    /// No option means the local address, with the embedded relay allowed as a fallback; a named
    /// server turns that fallback off. Brackets keep the colons of an IPv6 address apart from the
    /// one before the port, and the host comes back without them.
    /// </summary>
    public static TheoryData<string?, string, int, bool> Servers => new()
    {
        { null, "127.0.0.1", 5055, true },
        { "example.org:6000", "example.org", 6000, false },
        { "[::1]:7000", "::1", 7000, false },
    };

    [Theory]
    [MemberData(nameof(Servers))]
    public void ServerOptionChoosesTheRelayOrTheLocalDefault(string? server, string host, int port, bool embedded)
    {
        var s = GameNetwork.SettingsFor(new GameOptions { Server = server });
        Assert.Equal(host, s.Host);
        Assert.Equal(port, s.Port);
        Assert.Equal(embedded, s.EmbeddedFallback);
    }

    /// <summary>
    /// One case for each way to be wrong: no port, no host, port zero, a port above 65535, and
    /// letters after the digits.
    /// </summary>
    [Theory]
    [InlineData("nohost")]
    [InlineData(":5055")]
    [InlineData("host:0")]
    [InlineData("host:70000")]
    [InlineData("host:12ab")]
    public void MalformedServerIsRejectedAtStart(string server) =>
        Assert.Throws<ArgumentException>(() => GameNetwork.SettingsFor(new GameOptions { Server = server }));

    [Fact]
    public void GameWorldsCarryTheNetworkModule()
    {
        using var world = GameWorlds.Create(new GameOptions { InMemoryPrefs = true, Seed = 1, Server = "127.0.0.1:6001" });
        var m = world.TryModule<NetworkModule>();
        Assert.NotNull(m);
        Assert.Equal(6001, m.Settings.Port);
        // Creating the world only prepares the module: nothing is connected yet, and a named
        // server brings no embedded one.
        Assert.False(m.Client.IsConnected);
        Assert.Null(m.EmbeddedServer);
    }
}
