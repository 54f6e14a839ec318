/*
 * Follows an analytics event from a click in the menu to the SQLite store and the printed report,
 * with consent deciding whether it is kept. The flow tests open a menu world over a store in a
 * temporary directory, click through offers, and read the database only after the world is
 * disposed, because closing it writes out the queue. The others drive the store, the static
 * Analytics helper or the command line directly.
 */
using Gribbet.Desktop;
using Gribbet.Game;
using Gribbet.Services;
using Microsoft.Data.Sqlite;

namespace Gribbet.Game.Tests.Ads;

public sealed class AnalyticsTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test, so each test gets its own directory
    /// and database.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "gribbet-analytics-" + Guid.NewGuid().ToString("N"));
    private string Db => Path.Combine(_dir, "analytics.db");

    public void Dispose()
    {
        // A test that opens no store leaves no directory, and the resulting
        // DirectoryNotFoundException is an IOException, so it is swallowed too.
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    private AdsWorld Menu(out AnalyticsStore store, int? storedConsent = null)
    {
        // A lambda cannot capture an out parameter, so the store goes into a local that is copied
        // once the menu is built.
        AnalyticsStore? s = null;
        var a = AdsWorld.Menu(storedConsent: storedConsent, souls: 5000, configure: w =>
            w.Module<PlatformServices>().Analytics = s = new AnalyticsStore(Db, w.Log.Write));
        store = s!;
        return a;
    }

    private static void OfferCharacter(AdsWorld a)
    {
        // Closing the dialog without buying keeps the character locked, so the same offer can be
        // made, and logged, again.
        a.G.Click("CharacterButton1");
        a.G.Click("UnlockButton");
        a.G.Click("CloseLockedDialogButton");
    }

    private static string Report(string path)
    {
        var output = new StringWriter();
        Assert.Equal(0, AnalyticsReport.Print(path, "test", output, new StringWriter()));
        return output.ToString();
    }

    [Fact]
    public void Events_reach_the_store_with_their_parameter_and_time_and_the_report_counts_them()
    {
        using (var a = Menu(out _))
        {
            // An event from before the answer waits for it.
            OfferCharacter(a);
            a.Answer(agree: true);
            OfferCharacter(a);
            a.G.Click("OpenLevelsButton");
            a.G.Click("LevelButton4");
            a.G.Click("LevelUnlockButton");
            a.G.Click("BuyLevelButton");
        }
        // Closing the world wrote what was queued.
        var events = AnalyticsStore.ReadAll(Db);
        Assert.Equal(new[] { "character_unlock", "character_unlock", "level_unlocked" }, events.Select(e => e.Name));
        Assert.Equal(("character_number", "1"), (events[0].Parameter, events[0].Value));
        Assert.Equal(("level_number", "4"), (events[2].Parameter, events[2].Value));
        Assert.All(events, e => Assert.InRange(e.TimeMs, DateTimeOffset.UtcNow.AddMinutes(-5).ToUnixTimeMilliseconds(), DateTimeOffset.UtcNow.ToUnixTimeMilliseconds()));

        var lines = Report(Db).Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        Assert.Equal(new[] { "character_unlock  2", "level_unlocked    1" }, lines);
    }

    [Fact]
    public void Nothing_is_stored_after_a_refusal_nor_after_consent_is_withdrawn()
    {
        // One offer comes before the refusal and one after it: the held event must be discarded,
        // not just the later one blocked.
        using (var a = Menu(out _))
        {
            OfferCharacter(a);
            a.Answer(agree: false);
            OfferCharacter(a);
        }
        Assert.Empty(AnalyticsStore.CountByName(Db));
        Assert.StartsWith("No analytics events stored for profile 'test'", Report(Db));

        using (var a = Menu(out var store, storedConsent: 1))
        {
            a.G.Step(2);
            OfferCharacter(a);
            // The first offer has to be on disk before consent is withdrawn; the final count of 1
            // then shows that it stayed and that the later offer was not stored.
            Assert.True(store.Flush(TimeSpan.FromSeconds(10)));
            a.G.Click("PrivacyButton");
            a.G.Click("ConsentDeclineButton");
            a.G.Step(1);
            OfferCharacter(a);
        }
        Assert.Equal(new[] { ("character_unlock", 1L) }, AnalyticsStore.CountByName(Db));
    }

    [Fact]
    public void Logging_never_waits_on_the_file_and_a_locked_file_loses_nothing_once_free()
    {
        using var store = new AnalyticsStore(Db, _ => { });
        store.SetCollectionEnabled(true);
        // Writing one event first makes sure the database exists before the second connection
        // locks it.
        store.LogEvent("warm_up");
        Assert.True(store.Flush(TimeSpan.FromSeconds(10)));

        using (var blocker = new SqliteConnection($"Data Source={Db};Pooling=False"))
        {
            blocker.Open();
            using (var tx = blocker.CreateCommand())
            {
                // An exclusive transaction keeps the store's connection from writing until COMMIT.
                tx.CommandText = "BEGIN EXCLUSIVE";
                tx.ExecuteNonQuery();
            }
            for (int i = 0; i < 500; i++) store.LogEvent("level_started", "level_name", "Lava Ring");
            // The calls returned with the file locked: the events are queued, not written.
            Assert.False(store.Flush(TimeSpan.Zero));
            using var end = blocker.CreateCommand();
            end.CommandText = "COMMIT";
            end.ExecuteNonQuery();
        }
        Assert.True(store.Flush(TimeSpan.FromSeconds(10)));
        Assert.Equal(new[] { ("level_started", 500L), ("warm_up", 1L) }, AnalyticsStore.CountByName(Db));
    }

    [Theory]
    [InlineData("level_started", "level_name", "Lava Ring", "level_started", "level_name", "Lava Ring")]
    [InlineData("level_started", "level_name", null, "level_started", "", "")]
    [InlineData("level_started", "level_name", "", "level_started", "", "")]
    [InlineData("level_started", null, "Lava Ring", "level_started", "", "")]
    public void LogEvent_carries_the_parameter_only_when_both_name_and_value_are_given(string name, string? parameter, string? value,
        string expectedName, string expectedParameter, string expectedValue)
    {
        var recorder = new RecordingAnalytics();
        using var g = GameTestWorld.Bare();
        PlatformServices.Current.Analytics = recorder;
        Analytics.LogEvent(name, parameter, value);
        // A missing or empty half drops the whole parameter but not the event: a value of Lava
        // Ring without a name arrives as two empty strings.
        Assert.Equal(new[] { (expectedName, expectedParameter, expectedValue) }, recorder.Events);
    }

    [Fact]
    public void The_analytics_option_is_read()
    {
        var o = new DesktopCommandLine().Parse(new[] { "--profile", "p1", "--analytics" });
        Assert.True(o.Settings!.PrintAnalytics);
        Assert.Equal("p1", o.Settings.Game.Profile);
        Assert.False(new DesktopCommandLine().Parse(Array.Empty<string>()).Settings!.PrintAnalytics);
    }
}
