using System.Runtime.CompilerServices;

namespace Kavo;

/// <summary>Crash-log lines with their caller's member, source file and line.</summary>
[Service("KavoILogManager")]
public interface ILogManager : IService
{
    void Log(string message,
        [CallerMemberName] string memberName = "",
        [CallerFilePath] string sourceFilePath = "",
        [CallerLineNumber] int sourceLineNumber = 0);
}
