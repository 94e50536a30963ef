using System.Text;

namespace Quandle.Packer;

/// <summary>
/// The modules a Lua source asks for by name: each call <c>require("x.y")</c>, <c>require "x"</c> or
/// <c>require [[x]]</c> whose argument is one plain string, with its line. Comments and strings are skipped as
/// Lua reads them, so a require in a comment does not count; a require of a computed name, a method or field
/// named require (<c>t.require "x"</c>), and <c>pcall(require, "x")</c> (an optional module, on purpose) are not
/// taken.
/// </summary>
public static class LuaRequires
{
    public readonly record struct Require(string Module, int Line);

    public static List<Require> Find(string source)
    {
        var found = new List<Require>();
        int line = 1;
        int i = 0;
        char before = '\0'; // the last significant character before the current token
        while (i < source.Length)
        {
            char c = source[i];
            if (c == '\n') { line++; i++; continue; }
            if (char.IsWhiteSpace(c)) { i++; continue; }
            if (c == '-' && At(source, i + 1) == '-')
            {
                i += 2;
                if (LongBracketLevel(source, i) is int level) i = SkipLong(source, i, level, ref line);
                else while (i < source.Length && source[i] != '\n') i++;
                continue;
            }
            if (c is '"' or '\'' || (c == '[' && LongBracketLevel(source, i) is not null))
            {
                ReadString(source, ref i, ref line);
                before = '"';
                continue;
            }
            if (char.IsLetter(c) || c == '_')
            {
                int start = i;
                while (i < source.Length && (char.IsLetterOrDigit(source[i]) || source[i] == '_')) i++;
                if (source.AsSpan(start, i - start).SequenceEqual("require") && before is not ('.' or ':'))
                {
                    int callLine = line;
                    if (Argument(source, i, ref line, out int end) is { } module) found.Add(new Require(module, callLine));
                    else line = callLine;
                    i = end;
                }
                before = 'a';
                continue;
            }
            before = c;
            i++;
        }
        return found;
    }

    /// <summary>The plain string argument of a call starting at <paramref name="i"/> (after the name), or null.</summary>
    private static string? Argument(string s, int i, ref int line, out int end)
    {
        int j = SkipSpace(s, i, ref line);
        bool parens = At(s, j) == '(';
        if (parens) j = SkipSpace(s, j + 1, ref line);
        if (!(At(s, j) is '"' or '\'' || (At(s, j) == '[' && LongBracketLevel(s, j) is not null)))
        {
            end = i;
            return null;
        }
        string? text = ReadString(s, ref j, ref line);
        if (parens)
        {
            j = SkipSpace(s, j, ref line);
            if (At(s, j) != ')') text = null; // require("a" .. b) and the like: a computed name
        }
        end = j;
        return string.IsNullOrEmpty(text) ? null : text;
    }

    private static int SkipSpace(string s, int i, ref int line)
    {
        while (i < s.Length && char.IsWhiteSpace(s[i]))
        {
            if (s[i] == '\n') line++;
            i++;
        }
        return i;
    }

    /// <summary>Reads a short or long string at <paramref name="i"/>; its text, or null when it holds escapes (not a plain name).</summary>
    private static string? ReadString(string s, ref int i, ref int line)
    {
        if (s[i] == '[')
        {
            int level = LongBracketLevel(s, i)!.Value;
            int open = i + level + 2;
            int close = SkipLong(s, i, level, ref line);
            i = close;
            int textEnd = Math.Max(open, close - level - 2);
            return s[open..textEnd];
        }
        char quote = s[i++];
        var text = new StringBuilder();
        bool plain = true;
        while (i < s.Length && s[i] != quote && s[i] != '\n')
        {
            if (s[i] == '\\')
            {
                plain = false;
                if (At(s, i + 1) == '\n') line++;
                i += 2;
                continue;
            }
            text.Append(s[i++]);
        }
        if (i < s.Length && s[i] == quote) i++;
        return plain ? text.ToString() : null;
    }

    /// <summary>The level of a long bracket <c>[==[</c> opening at <paramref name="i"/>, or null when none opens there.</summary>
    private static int? LongBracketLevel(string s, int i)
    {
        if (At(s, i) != '[') return null;
        int j = i + 1, level = 0;
        while (At(s, j) == '=') { level++; j++; }
        return At(s, j) == '[' ? level : null;
    }

    /// <summary>Skips a long bracket's body from its opening at <paramref name="i"/>; returns the index after its close.</summary>
    private static int SkipLong(string s, int i, int level, ref int line)
    {
        int j = i + level + 2;
        string close = "]" + new string('=', level) + "]";
        while (j < s.Length)
        {
            if (s[j] == '\n') line++;
            else if (s[j] == ']' && string.CompareOrdinal(s, j, close, 0, close.Length) == 0) return j + close.Length;
            j++;
        }
        return j;
    }

    private static char At(string s, int i) => i < s.Length ? s[i] : '\0';
}
