using System.Globalization;

namespace Kavo.Internal;

/// <summary>The crash-log line: "{file}:{line}: {member}", then ": " and the message when there is one.</summary>
public static class LogLine
{
    public static string Format(string message, string memberName, string sourceFilePath, int sourceLineNumber)
    {
        var path = sourceFilePath ?? "";
        var file = path[(path.LastIndexOfAny(new[] { '/', '\\' }) + 1)..];
        var rest = string.IsNullOrEmpty(message) ? memberName : memberName + ": " + message;
        return string.Format(CultureInfo.InvariantCulture, "{0}:{1}: {2}", file, sourceLineNumber, rest);
    }
}
