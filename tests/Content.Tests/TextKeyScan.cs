using System.Text;
using System.Text.RegularExpressions;

namespace Content.Tests;

/// <summary>
/// Every text key the game's code names, however it names it: a literal or a constant handed to a
/// lookup (<c>UiText.Key</c>, <c>UiText.SetKey</c>, <c>GetText</c>, <c>SetLocalizedText</c>), to a
/// helper of the game's own that passes one of its parameters on to a lookup (a label maker that
/// takes a key, found by following the parameter, however deep), either side of a conditional, a
/// <c>key = "..."</c> field, and every constant of <c>MultilingualConfig</c>. A key that the code
/// builds at run time cannot be checked; the scan lists those places so a test can refuse them.
/// </summary>
static class TextKeyScan
{
    /// <summary>The lookups themselves, with the position of their key argument.</summary>
    static readonly (string name, int index)[] Lookups = [("Key", 0), ("SetKey", 1), ("GetText", 0), ("SetLocalizedText", 0)];

    static readonly HashSet<string> NotDeclarations =
        ["if", "for", "foreach", "while", "switch", "using", "lock", "catch", "return", "nameof", "typeof", "sizeof", "default", "new", "await", "throw", "when", "else", "case", "in", "is", "as", "base", "this"];

    public sealed record Found(string Key, string File, string How);

    sealed record Source(string File, string Code, List<string> Strings, HashSet<int> Interpolated);

    sealed record Declaration(string Name, string File, bool FileLocal, string[] Parameters, string Body);

    public sealed record Result(List<Found> Keys, List<string> Unreadable, Dictionary<string, HashSet<int>> KeyTakers);

    public static Result Scan(IEnumerable<(string file, string text)> files)
    {
        var sources = files.Select(f => Prepare(f.file, f.text)).ToList();

        // Constants by file and name, and the files that declare each class: a bare name is a
        // constant of its own file, a qualified one a constant of the class it names.
        var constants = new Dictionary<(string file, string name), string>();
        var classes = new Dictionary<string, List<string>>();
        var constant = new Regex(@"\bconst\s+string\s+(.*?);", RegexOptions.Singleline);
        var assignment = new Regex(@"(\w+)\s*=\s*__S(\d+)__");
        foreach (var s in sources)
        {
            foreach (Match m in constant.Matches(s.Code))
                foreach (Match a in assignment.Matches(m.Groups[1].Value))
                    constants[(s.File, a.Groups[1].Value)] = s.Strings[int.Parse(a.Groups[2].Value)];
            foreach (Match m in Regex.Matches(s.Code, @"\b(?:class|struct|record)\s+(\w+)"))
            {
                if (!classes.TryGetValue(m.Groups[1].Value, out var list)) classes[m.Groups[1].Value] = list = new();
                list.Add(s.File);
            }
        }
        IEnumerable<string> Resolve(string file, string? owner, string name)
        {
            var files = owner == null ? [file] : classes.TryGetValue(owner, out var declared) ? declared : new List<string>();
            foreach (var f in files)
                if (constants.TryGetValue((f, name), out var value)) yield return value;
        }

        var declarations = sources.SelectMany(Declarations).ToList();
        var takers = Lookups.GroupBy(l => l.name).ToDictionary(g => g.Key, g => g.Select(l => l.index).ToHashSet());
        var localTakers = new Dictionary<(string file, string name), HashSet<int>>();

        // A method passes a key on when one of its string parameters reaches a key position of a
        // call to a lookup or to a method already found doing so.
        for (bool changed = true; changed;)
        {
            changed = false;
            foreach (var d in declarations)
                for (int i = 0; i < d.Parameters.Length; i++)
                {
                    var p = d.Parameters[i];
                    if (p.Length == 0 || Takes(takers, localTakers, d.File, d.Name, i)) continue;
                    bool passes = Calls(d.Body).Any(c => KeyIndexes(takers, localTakers, d.File, c.name)
                        .Any(k => k < c.args.Count && Regex.IsMatch(c.args[k], $@"(?<![\w.]){Regex.Escape(p)}\b")));
                    if (!passes) continue;
                    if (d.FileLocal) Add(localTakers, (d.File, d.Name), i);
                    else Add(takers, d.Name, i);
                    changed = true;
                }
        }

        var keys = new List<Found>();
        var unreadable = new List<string>();
        foreach (var s in sources)
        {
            foreach (var (name, args, at) in Calls(s.Code))
                foreach (var k in KeyIndexes(takers, localTakers, s.File, name))
                {
                    if (k >= args.Count) continue;
                    var arg = args[k];
                    if (arg.Contains("__I")) { unreadable.Add($"{s.File}: {name}(...) is given a key built at run time"); continue; }
                    foreach (Match m in Regex.Matches(arg, @"__S(\d+)__"))
                        keys.Add(new(s.Strings[int.Parse(m.Groups[1].Value)], s.File, name));
                    foreach (Match m in Regex.Matches(arg, @"(?<![\w.])(?:(\w+)\.)?([A-Za-z_]\w*)\b(?!\s*[(.])"))
                        if (!m.Value.StartsWith("__", StringComparison.Ordinal))
                            keys.AddRange(Resolve(s.File, m.Groups[1].Success ? m.Groups[1].Value : null, m.Groups[2].Value)
                                .Select(v => new Found(v, s.File, name + " of a constant")));
                }
            foreach (Match m in Regex.Matches(s.Code, @"\bkey\s*=\s*__S(\d+)__"))
                keys.Add(new(s.Strings[int.Parse(m.Groups[1].Value)], s.File, "key field"));
            if (Path.GetFileName(s.File) == "MultilingualConfig.cs")
                foreach (Match m in constant.Matches(s.Code))
                    foreach (Match a in assignment.Matches(m.Groups[1].Value))
                        keys.Add(new(s.Strings[int.Parse(a.Groups[2].Value)], s.File, "MultilingualConfig"));
        }
        var all = takers.ToDictionary(t => t.Key, t => t.Value);
        foreach (var ((file, name), set) in localTakers) all[$"{Path.GetFileName(file)}:{name}"] = set;
        // An empty text is a field's default, not a key.
        keys.RemoveAll(k => k.Key.Length == 0);
        return new Result(keys, unreadable, all);
    }

    static void Add<TKey>(Dictionary<TKey, HashSet<int>> map, TKey key, int index) where TKey : notnull
    {
        if (!map.TryGetValue(key, out var set)) map[key] = set = new();
        set.Add(index);
    }

    static bool Takes(Dictionary<string, HashSet<int>> takers, Dictionary<(string, string), HashSet<int>> local, string file, string name, int i) =>
        KeyIndexes(takers, local, file, name).Contains(i);

    static IEnumerable<int> KeyIndexes(Dictionary<string, HashSet<int>> takers, Dictionary<(string, string), HashSet<int>> local, string file, string name)
    {
        if (takers.TryGetValue(name, out var a)) foreach (var i in a) yield return i;
        if (local.TryGetValue((file, name), out var b)) foreach (var i in b) yield return i;
    }

    /// <summary>
    /// The code with its comments removed and every string literal replaced by a token: __S{n}__
    /// for a plain one (its text kept in the list), __I{n}__ for one with holes filled at run time.
    /// </summary>
    static Source Prepare(string file, string text)
    {
        var code = new StringBuilder(text.Length);
        var strings = new List<string>();
        var interpolated = new HashSet<int>();
        int i = 0;
        while (i < text.Length)
        {
            char c = text[i];
            if (c == '/' && i + 1 < text.Length && text[i + 1] == '/') { while (i < text.Length && text[i] != '\n') i++; continue; }
            if (c == '/' && i + 1 < text.Length && text[i + 1] == '*') { int end = text.IndexOf("*/", i + 2, StringComparison.Ordinal); i = end < 0 ? text.Length : end + 2; continue; }
            if (c == '\'')
            {
                int j = i + 1;
                while (j < text.Length && text[j] != '\'') j += text[j] == '\\' ? 2 : 1;
                code.Append("' '");
                i = j + 1;
                continue;
            }
            bool isInterpolated = false, verbatim = false;
            int start = i;
            while (start < text.Length && (text[start] == '$' || text[start] == '@'))
            {
                if (text[start] == '$') isInterpolated = true; else verbatim = true;
                start++;
            }
            if (start < text.Length && text[start] == '"' && (start == i || !char.IsLetterOrDigit(i > 0 ? text[i - 1] : ' ')))
            {
                var value = new StringBuilder();
                int j = start + 1;
                if (text.AsSpan(start).StartsWith("\"\"\""))
                {
                    int end = text.IndexOf("\"\"\"", start + 3, StringComparison.Ordinal);
                    value.Append(text, start + 3, (end < 0 ? text.Length : end) - start - 3);
                    j = end < 0 ? text.Length : end + 3;
                }
                else
                {
                    while (j < text.Length)
                    {
                        char d = text[j];
                        if (verbatim && d == '"' && j + 1 < text.Length && text[j + 1] == '"') { value.Append('"'); j += 2; continue; }
                        if (!verbatim && d == '\\' && j + 1 < text.Length) { value.Append(text[j + 1] == '"' ? '"' : '\\'); if (text[j + 1] != '"') value.Append(text[j + 1]); j += 2; continue; }
                        if (d == '"') { j++; break; }
                        value.Append(d);
                        j++;
                    }
                }
                int n = strings.Count;
                strings.Add(value.ToString());
                if (isInterpolated && value.ToString().Contains('{')) interpolated.Add(n);
                code.Append(interpolated.Contains(n) ? $"__I{n}__" : $"__S{n}__");
                i = j;
                continue;
            }
            code.Append(c);
            i++;
        }
        return new Source(file, code.ToString(), strings, interpolated);
    }

    /// <summary>Every call in the code: the name before a parenthesis and its top-level arguments.</summary>
    static IEnumerable<(string name, List<string> args, int at)> Calls(string code)
    {
        foreach (Match m in Regex.Matches(code, @"\b([A-Za-z_]\w*)\s*\("))
        {
            var name = m.Groups[1].Value;
            if (NotDeclarations.Contains(name)) continue;
            int open = m.Index + m.Length - 1;
            int close = Closing(code, open, '(', ')');
            if (close < 0) continue;
            yield return (name, SplitArguments(code.Substring(open + 1, close - open - 1)), m.Index);
        }
    }

    static IEnumerable<Declaration> Declarations(Source s)
    {
        var code = s.Code;
        foreach (Match m in Regex.Matches(code, @"\b([A-Za-z_]\w*)\s*\("))
        {
            var name = m.Groups[1].Value;
            if (NotDeclarations.Contains(name)) continue;
            // A declaration's name follows its type (a word, or a generic, array, nullable or tuple type's end).
            int before = m.Index - 1;
            while (before >= 0 && char.IsWhiteSpace(code[before])) before--;
            if (before < 0 || !(char.IsLetterOrDigit(code[before]) || code[before] is '_' or '>' or ']' or '?' or ')')) continue;
            int word = before;
            while (word >= 0 && (char.IsLetterOrDigit(code[word]) || code[word] == '_')) word--;
            if (NotDeclarations.Contains(code.Substring(word + 1, before - word))) continue;
            int open = m.Index + m.Length - 1;
            int close = Closing(code, open, '(', ')');
            if (close < 0) continue;
            int after = close + 1;
            while (after < code.Length && char.IsWhiteSpace(code[after])) after++;
            string body;
            if (after < code.Length && code[after] == '{')
            {
                int end = Closing(code, after, '{', '}');
                if (end < 0) continue;
                body = code.Substring(after, end - after + 1);
            }
            else if (after + 1 < code.Length && code[after] == '=' && code[after + 1] == '>')
            {
                int end = code.IndexOf(';', after);
                if (end < 0) continue;
                body = code.Substring(after, end - after);
            }
            else continue;
            var parameters = SplitArguments(code.Substring(open + 1, close - open - 1), generics: true).Select(p =>
            {
                var part = Regex.Replace(p.Split('=')[0], @"\b(this|params|ref|out|in|scoped)\s+", "").Trim();
                var typed = Regex.Match(part, @"^string\??\s+([A-Za-z_]\w*)$");
                return typed.Success ? typed.Groups[1].Value : "";
            }).ToArray();
            if (parameters.All(p => p.Length == 0)) continue;
            int lineStart = code.LastIndexOfAny(['\n', ';', '{', '}'], Math.Max(0, m.Index - 1)) + 1;
            bool fileLocal = !Regex.IsMatch(code[lineStart..m.Index], @"\b(public|internal|protected)\b");
            yield return new Declaration(name, s.File, fileLocal, parameters, body);
        }
    }

    static int Closing(string code, int open, char up, char down)
    {
        int depth = 0;
        for (int i = open; i < code.Length; i++)
        {
            if (code[i] == up) depth++;
            else if (code[i] == down && --depth == 0) return i;
        }
        return -1;
    }

    /// <summary>The top-level pieces between commas; angle brackets count as brackets only in parameter lists (in arguments they compare).</summary>
    static List<string> SplitArguments(string text, bool generics = false)
    {
        var args = new List<string>();
        int depth = 0, start = 0;
        for (int i = 0; i < text.Length; i++)
        {
            char c = text[i];
            if (c is '(' or '[' or '{' || (generics && c == '<')) depth++;
            else if (c is ')' or ']' or '}' || (generics && c == '>')) depth = Math.Max(0, depth - 1);
            else if (c == ',' && depth == 0) { args.Add(text[start..i].Trim()); start = i + 1; }
        }
        if (text.Trim().Length > 0) args.Add(text[start..].Trim());
        return args;
    }
}
