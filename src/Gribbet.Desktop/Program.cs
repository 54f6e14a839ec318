/*
 * Turns the command line into an exit code: an information request is answered first, then parse
 * errors, then the analytics report, and otherwise a headless or desktop run.
 */
using Gribbet.Desktop;

var cli = new DesktopCommandLine();
var outcome = cli.Parse(args);
if (outcome.InfoRequest is { } info) return info.Invoke();
if (outcome.Settings is not { } settings)
{
    foreach (var error in outcome.Errors) Console.Error.WriteLine("gribbet: " + error);
    Console.Error.WriteLine("Run with --help to see the options.");
    return outcome.ExitCode;
}
if (settings.PrintAnalytics) return AnalyticsReport.Run(settings.Game.Profile, Console.Out, Console.Error);
return settings.Headless ? HeadlessRun.Run(settings) : DesktopHost.Run(settings);
