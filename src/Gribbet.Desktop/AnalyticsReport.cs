/*
 * Prints the stored count for each event name in a profile's SQLite store, with Run finding the
 * path and Print reading it and returning the exit code.
 */
using System.Globalization;
using Gribbet.Services;
using Microsoft.Data.Sqlite;

namespace Gribbet.Desktop;

/// <summary>`--analytics`: how many times each event was stored for a profile.</summary>
internal static class AnalyticsReport
{
    public static int Run(string profile, TextWriter output, TextWriter errors) =>
        Print(AnalyticsStore.PathFor(profile), profile, output, errors);

    public static int Print(string path, string profile, TextWriter output, TextWriter errors)
    {
        List<(string Name, long Count)> counts;
        try
        {
            // Read in full before anything is printed, so a failed read leaves the output empty.
            counts = AnalyticsStore.CountByName(path);
        }
        catch (Exception e) when (e is SqliteException or IOException or UnauthorizedAccessException)
        {
            errors.WriteLine($"gribbet: cannot read the analytics store {path}: {e.Message}");
            return 1;
        }
        // Must come before the width is taken, as Max throws on an empty list.
        if (counts.Count == 0)
        {
            output.WriteLine($"No analytics events stored for profile '{profile}' ({path}).");
            return 0;
        }
        // Pads to the longest name, so the counts start in one column.
        int width = counts.Max(c => c.Name.Length);
        foreach (var (name, count) in counts)
            output.WriteLine(name.PadRight(width) + "  " + count.ToString(CultureInfo.InvariantCulture));
        return 0;
    }
}
