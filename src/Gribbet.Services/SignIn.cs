namespace Gribbet.Services;

/// <summary>The platform's local user: whether one is signed in and under which name.</summary>
public interface ISignInService
{
    bool IsSignedIn { get; }
    string UserName { get; }
}

/// <summary>
/// Signs in as the operating system's user. There is no account server: the desktop user's login
/// name is the platform identity, and a machine that reports no user name counts as signed out.
/// </summary>
public sealed class OperatingSystemSignIn : ISignInService
{
    private readonly Func<string?> _userName;

    public OperatingSystemSignIn() : this(static () => Environment.UserName) { }

    /// <summary>For hosts that learn the user name another way.</summary>
    public OperatingSystemSignIn(Func<string?> userName) => _userName = userName;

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
