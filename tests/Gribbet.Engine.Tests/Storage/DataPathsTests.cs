/*
 * Checks which profile names are accepted and how they become paths for a profile's folder,
 * preferences and log below the data root. Tests that depend on the root run inside WithDataDir,
 * which swaps the environment variable for the length of a callback. The rejection tests leave the
 * variable alone, since a bad name must fail whatever the root is.
 */
using Gribbet.Engine;

namespace Gribbet.Engine.Tests.Storage;

// These tests change a process-wide environment variable, so they must not run alongside
// other tests that read it.
[CollectionDefinition(nameof(DataDirEnvironment), DisableParallelization = true)]
public sealed class DataDirEnvironment;

[Collection(nameof(DataDirEnvironment))]
public class DataPathsTests
{
    [Theory]
    [InlineData("../x")]
    [InlineData("..")]
    [InlineData("a/b")]
    [InlineData("a\\b")]
    [InlineData("")]
    [InlineData("C:")]
    [InlineData("a b")]
    [InlineData("žába")]
    [InlineData("name\0")]
    public void Names_that_could_leave_the_profile_folder_are_rejected(string name)
    {
        // The validator only answers false, while the methods that build paths throw for the same
        // name, so a bad name never becomes a path.
        Assert.False(DataPaths.IsValidProfileName(name));
        var e = Assert.Throws<ArgumentException>(() => DataPaths.ProfileDir(name));
        Assert.Contains("profile name", e.Message);
        Assert.Throws<ArgumentException>(() => DataPaths.PrefsPath(name));
        Assert.Throws<ArgumentException>(() => DataPaths.LogPath(name));
    }

    [Fact]
    public void Name_length_is_limited_to_64()
    {
        Assert.True(DataPaths.IsValidProfileName(new string('a', 64)));
        Assert.False(DataPaths.IsValidProfileName(new string('a', 65)));
        Assert.False(DataPaths.IsValidProfileName(null));
    }

    [Theory]
    [InlineData("player2")]
    [InlineData(DataPaths.DefaultProfile)]
    [InlineData("A_b-9")]
    public void Valid_profiles_live_under_the_data_root(string name)
    {
        using var dir = new TempDir();
        WithDataDir(dir.Path, () =>
        {
            Assert.True(DataPaths.IsValidProfileName(name));
            // The variable's value is used as the root as it stands, with no "Gribbet" folder
            // added, unlike the default root.
            Assert.Equal(dir.Path, DataPaths.UserDataRoot);
            string profileDir = Path.Combine(dir.Path, "profiles", name);
            Assert.Equal(profileDir, DataPaths.ProfileDir(name));
            Assert.Equal(Path.Combine(profileDir, "prefs.db"), DataPaths.PrefsPath(name));
            Assert.Equal(Path.Combine(profileDir, "gribbet.log"), DataPaths.LogPath(name));
        });
    }

    [Fact]
    public void Without_the_variable_the_root_is_the_local_application_data_folder()
    {
        // Setting a variable to null removes it from the process, which brings out the fallback.
        WithDataDir(null, () =>
        {
            string root = DataPaths.UserDataRoot;
            Assert.Equal("Gribbet", Path.GetFileName(root));
            Assert.True(Path.IsPathRooted(root));
            string local = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData);
            // GetFolderPath returns an empty string when the system has no such folder. The exact
            // path can be checked only otherwise, but the root must be absolute in both cases.
            if (local.Length > 0)
                Assert.Equal(Path.Combine(local, "Gribbet"), root);
        });
    }

    /// <summary>
    /// The old value comes back in finally, even when an assertion in the body throws. The body
    /// must finish its work before returning, because the variable is restored right after.
    /// </summary>
    private static void WithDataDir(string? value, Action body)
    {
        string? old = Environment.GetEnvironmentVariable(DataPaths.DataDirEnvironmentVariable);
        Environment.SetEnvironmentVariable(DataPaths.DataDirEnvironmentVariable, value);
        try
        {
            body();
        }
        finally
        {
            Environment.SetEnvironmentVariable(DataPaths.DataDirEnvironmentVariable, old);
        }
    }
}
