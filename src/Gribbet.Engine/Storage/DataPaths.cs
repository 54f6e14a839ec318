namespace Gribbet.Engine;

/// <summary>
/// Where the game keeps per-user files. Every profile gets its own folder so that
/// two players on one machine (or two local test clients) never share a store.
/// </summary>
public static class DataPaths
{
    public const string DataDirEnvironmentVariable = "GRIBBET_DATA_DIR";
    public const string DefaultProfile = "default";
    public const int MaxProfileNameLength = 64;

    /// <summary>
    /// The root of all user data. Read on every call so a test or launcher can point
    /// the game elsewhere through the environment without restarting the process.
    /// </summary>
    public static string UserDataRoot
    {
        get
        {
            string? overridden = Environment.GetEnvironmentVariable(DataDirEnvironmentVariable);
            if (!string.IsNullOrWhiteSpace(overridden))
                return Path.GetFullPath(overridden);

            string local = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData);
            if (string.IsNullOrEmpty(local))
            {
                // Minimal containers sometimes have no XDG dirs configured and no HOME
                // lookup result; fall back to the usual Linux location by hand.
                string home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
                if (string.IsNullOrEmpty(home))
                    home = Environment.GetEnvironmentVariable("HOME") ?? ".";
                local = Path.Combine(home, ".local", "share");
            }
            return Path.Combine(local, "Gribbet");
        }
    }

    /// <summary>
    /// Only letters, digits, '_' and '-' are allowed, so a name can never contain a
    /// separator, "..", a drive letter or a reserved character and leave its folder.
    /// </summary>
    public static bool IsValidProfileName(string? profile)
    {
        if (string.IsNullOrEmpty(profile) || profile.Length > MaxProfileNameLength)
            return false;
        foreach (char c in profile)
        {
            bool ok = c is (>= 'a' and <= 'z') or (>= 'A' and <= 'Z') or (>= '0' and <= '9') or '_' or '-';
            if (!ok)
                return false;
        }
        return true;
    }

    public static string ProfileDir(string profile)
    {
        if (!IsValidProfileName(profile))
            throw new ArgumentException(
                $"Invalid profile name \"{profile}\": use 1 to {MaxProfileNameLength} characters of A-Z, a-z, 0-9, '_' or '-'.",
                nameof(profile));
        return Path.Combine(UserDataRoot, "profiles", profile);
    }

    public static string PrefsPath(string profile) => Path.Combine(ProfileDir(profile), "prefs.db");

    public static string LogPath(string profile) => Path.Combine(ProfileDir(profile), "gribbet.log");
}
