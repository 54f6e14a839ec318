using System.Globalization;

namespace Gribbet.Services;

/// <summary>Named analytics events with one string or integer parameter, or none.</summary>
public interface IAnalytics
{
    void LogEvent(string name);
    void LogEvent(string name, string parameter, string value);
    void LogEvent(string name, string parameter, int value);
}

/// <summary>Writes one plain log line per event; what a world without a stored profile uses.</summary>
public sealed class LoggingAnalytics : IAnalytics
{
    private readonly Action<string> _write;

    public LoggingAnalytics(Action<string> write) => _write = write;

    public static string Format(string name, string parameter, string value) => $"Analytics event {name}: {parameter}={value}";

    public static string Format(string name) => $"Analytics event {name}";

    public void LogEvent(string name) => _write(Format(name));

    public void LogEvent(string name, string parameter, string value) => _write(Format(name, parameter, value));

    public void LogEvent(string name, string parameter, int value) =>
        _write(Format(name, parameter, value.ToString(CultureInfo.InvariantCulture)));
}
