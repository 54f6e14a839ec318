namespace Gribbet.Multiplayer.Protocol;

/// <summary>What a client and a relay agree on when neither is told otherwise.</summary>
public static class ServiceDefaults
{
    /// <summary>Application id a client presents and a relay expects.</summary>
    public const string AppId = "gribbet";
    /// <summary>Application version a client presents and a relay expects.</summary>
    public const string Version = "1";
}
