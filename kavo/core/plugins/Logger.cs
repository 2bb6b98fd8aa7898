using Engine;

namespace Kavo;

public enum LogLevel { Verbose = 0, Debug = 1, Info = 2, Warning = 3, Error = 4 }

/// <summary>The library's debug log, handed to every plug-in.</summary>
public interface ILogger
{
    void Debug(string message);
}

/// <summary>
/// Writes "tag: message" to the engine log as an information line unless its level is Error. A
/// debug line is one line: the advert ids of the configuration and the messages of the native side
/// in it have their control characters escaped.
/// </summary>
public sealed class Logger : ILogger
{
    readonly string tag;

    public LogLevel LogLevel { get; } = LogLevel.Verbose;

    public Logger(string tag) => this.tag = tag;

    public void Debug(string message)
    {
        if (LogLevel <= LogLevel.Warning) Log.Info(tag + ": " + Log.Escape(message));
    }
}
