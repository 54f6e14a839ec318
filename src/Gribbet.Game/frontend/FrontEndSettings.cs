using Gribbet.Engine;

namespace Gribbet.Game;

/// <summary>The two sign-in front ends the menu scene can carry.</summary>
public enum SignInFrontEnd
{
    /// <summary>A name prompt shown at once when no name is stored.</summary>
    Authentication,
    /// <summary>A welcome screen that turns into a name form, and starts the connection once a name exists.</summary>
    PlayGames,
}

/// <summary>
/// Per-world choice of the menu's sign-in front end, read each time the menu scene is built.
/// Hosts set it before the menu loads (for instance from a command-line switch); the default is
/// <see cref="SignInFrontEnd.Authentication"/>.
/// </summary>
public sealed class FrontEndSettings : WorldModule
{
    public SignInFrontEnd SignIn { get; set; } = SignInFrontEnd.Authentication;
}
