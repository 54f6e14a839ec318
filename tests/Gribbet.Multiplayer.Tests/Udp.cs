using Gribbet.Multiplayer.Client;

namespace Gribbet.Multiplayer.Tests;

/// <summary>Helpers for tests over real UDP on loopback.</summary>
internal static class Udp
{
    /// <summary>Services the clients until the condition holds, failing the test after ten seconds.</summary>
    public static void RunUntil(Func<bool> done, params RelayClient[] clients)
    {
        var deadline = DateTime.UtcNow.AddSeconds(10);
        while (!done() && DateTime.UtcNow < deadline)
        {
            foreach (var c in clients) c.Service();
            Thread.Sleep(5);
        }
        Assert.True(done(), "timed out");
    }
}
