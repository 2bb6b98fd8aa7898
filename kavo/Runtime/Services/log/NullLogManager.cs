using System.Runtime.CompilerServices;
using Kavo.Internal;

namespace Kavo;

/// <summary>Crash-log lines written to the engine log at once, as information lines.</summary>
public sealed class NullLogManager : ILogManager
{
    public Task<bool> Initialize() => Task.FromResult(true);

    public void Log(string message,
        [CallerMemberName] string memberName = "",
        [CallerFilePath] string sourceFilePath = "",
        [CallerLineNumber] int sourceLineNumber = 0) =>
        Engine.Log.Info(LogLine.Format(message, memberName, sourceFilePath, sourceLineNumber));

    public void Destroy() { }
}
