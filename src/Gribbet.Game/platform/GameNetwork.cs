using Gribbet.Engine;
using Gribbet.Multiplayer.Integration;

namespace Gribbet.Game;

/// <summary>How a game world reaches the multiplayer service: a chosen server, or a local relay found or hosted on the default port.</summary>
public static class GameNetwork
{
    /// <summary>Application id and version the game presents to the relay.</summary>
    public const string AppId = "gribbet";
    public const string AppVersion = "1";

    /// <summary>
    /// Settings for <paramref name="options"/>: "HOST:PORT" from <see cref="GameOptions.Server"/>, or, without one,
    /// the relay on 127.0.0.1 at the default port, hosted in-process when none answers.
    /// </summary>
    public static NetworkSettings SettingsFor(GameOptions options)
    {
        NetworkSettings settings;
        if (options.Server == null)
        {
            settings = NetworkSettings.LocalOrEmbedded();
        }
        else
        {
            if (!ServiceEndpoint.TryParse(options.Server, out string host, out int port))
                throw new ArgumentException($"Server '{options.Server}' is not HOST:PORT with a port from 1 to 65535.");
            settings = NetworkSettings.ForServer(host, port);
        }
        settings.AppId = AppId;
        settings.AppVersion = AppVersion;
        return settings;
    }

    /// <summary>
    /// Adds the network module to a new world. The local relay is looked for (and hosted) on a background task when
    /// the game first connects, so a world that never connects opens no socket.
    /// </summary>
    public static NetworkModule Attach(World world, GameOptions options, NetworkSettings? settings = null) =>
        world.AddModule(new NetworkModule(settings ?? SettingsFor(options)));
}
