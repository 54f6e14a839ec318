namespace Gribbet.Services;

/// <summary>The platform's local user: whether one is signed in and under which name.</summary>
public interface ISignInService
{
    bool IsSignedIn { get; }
    string UserName { get; }
}

/// <summary>
/// The desktop has no platform account: nobody is signed in, so the player's nickname is the name they
/// type (or a guest name until then). The computer's login name is never offered, because it would be
/// shown to every other player in the room.
/// </summary>
public sealed class NoPlatformSignIn : ISignInService
{
    public bool IsSignedIn => false;
    public string UserName => "";
}

/// <summary>A platform user known by name, for hosts that have an account service of their own.</summary>
public sealed class NamedSignIn : ISignInService
{
    private readonly Func<string?> _userName;

    public NamedSignIn(Func<string?> userName) => _userName = userName;

    public string UserName
    {
        get
        {
            try { return _userName() ?? ""; }
            catch (InvalidOperationException) { return ""; }
        }
    }

    public bool IsSignedIn => UserName.Length > 0;
}
