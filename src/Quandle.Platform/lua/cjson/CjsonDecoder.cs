using System.Runtime.CompilerServices;

namespace Quandle.Platform.Lua.Cjson;

/// <summary>
/// Parses JSON text into Lua values on the stack: objects and arrays become tables, null becomes cjson.null,
/// integers without fraction or exponent become Lua integers, other numbers floats. Errors name what was
/// expected, what was found and the 1-based character position, as the C library does.
/// The C library reads its input as a C string: the first NUL byte ends the text (inside a string it is an
/// unexpected end of the string), and a NUL in either of the first two bytes means UTF-16 or UTF-32.
/// </summary>
internal sealed class CjsonDecoder
{
    private enum Token { ObjBegin, ObjEnd, ArrBegin, ArrEnd, String, Number, Boolean, Null, Colon, Comma, End, Error }

    private static readonly string[] s_names =
        ["T_OBJ_BEGIN", "T_OBJ_END", "T_ARR_BEGIN", "T_ARR_END", "T_STRING", "T_NUMBER", "T_BOOLEAN", "T_NULL", "T_COLON", "T_COMMA", "T_END"];

    private readonly CjsonConfig _config;
    private readonly LuaState _lua;
    private readonly byte[] _text;
    private readonly bool _wideEncoding;
    private int _pos;
    private int _depth;

    // the current token
    private Token _token;
    private int _tokenStart;
    private string _error = "";
    private int _errorAt;
    private double _number;
    private long _integer;
    private bool _isInteger;
    private bool _boolean;
    private readonly CjsonBuffer _string = new();

    public CjsonDecoder(CjsonConfig config, LuaState lua, ReadOnlySpan<byte> text)
    {
        _config = config;
        _lua = lua;
        _wideEncoding = text.Length >= 2 && (text[0] == 0 || text[1] == 0);
        int nul = text.IndexOf((byte)0);
        _text = (nul < 0 ? text : text[..nul]).ToArray();
    }

    /// <summary>Pushes the decoded value.</summary>
    public void Decode()
    {
        if (_wideEncoding) throw new LuaException("JSON parser does not support UTF-16 or UTF-32");
        Next();
        Value();
        Next();
        if (_token != Token.End) Fail("the end");
    }

    private void Value()
    {
        switch (_token)
        {
            case Token.String: _lua.PushBytes(_string.Span); break;
            case Token.Number:
                if (_isInteger) _lua.PushInteger(_integer);
                else _lua.PushNumber(_number);
                break;
            case Token.Boolean: _lua.PushBoolean(_boolean); break;
            case Token.Null: _lua.PushLightUserdata(0); break;
            case Token.ObjBegin: Object(); break;
            case Token.ArrBegin: Array(); break;
            default: Fail("value"); break;
        }
    }

    private void Enter()
    {
        _depth++;
        if (_depth > _config.DecodeMaxDepth || !_lua.CheckStack(4))
            throw new LuaException($"Found too many nested data structures ({_depth}) at character {_tokenStart + 1}");
        RuntimeHelpers.EnsureSufficientExecutionStack();
    }

    private void Object()
    {
        Enter();
        _lua.NewTable();
        Next();
        if (_token == Token.ObjEnd) { _depth--; return; }
        while (true)
        {
            if (_token != Token.String) Fail("object key string");
            _lua.PushBytes(_string.Span);
            Next();
            if (_token != Token.Colon) Fail("colon");
            Next();
            Value();
            _lua.RawSet(-3);
            Next();
            if (_token == Token.ObjEnd) break;
            if (_token != Token.Comma) Fail("comma or object end");
            Next();
        }
        _depth--;
    }

    private void Array()
    {
        Enter();
        _lua.NewTable();
        Next();
        if (_token == Token.ArrEnd) { _depth--; return; }
        for (long i = 1; ; i++)
        {
            Value();
            _lua.RawSetInteger(-2, i);
            Next();
            if (_token == Token.ArrEnd) break;
            if (_token != Token.Comma) Fail("comma or array end");
            Next();
        }
        _depth--;
    }

    private void Fail(string expected)
    {
        string found = _token == Token.Error ? _error : s_names[(int)_token];
        int at = _token == Token.Error ? _errorAt : _tokenStart;
        throw new LuaException($"Expected {expected} but found {found} at character {at + 1}");
    }

    private void Next()
    {
        var s = _text;
        while (_pos < s.Length && (s[_pos] == ' ' || s[_pos] == '\t' || s[_pos] == '\n' || s[_pos] == '\r')) _pos++;
        _tokenStart = _pos;
        if (_pos >= s.Length) { _token = Token.End; return; }
        byte c = s[_pos];
        switch (c)
        {
            case (byte)'{': _pos++; _token = Token.ObjBegin; return;
            case (byte)'}': _pos++; _token = Token.ObjEnd; return;
            case (byte)'[': _pos++; _token = Token.ArrBegin; return;
            case (byte)']': _pos++; _token = Token.ArrEnd; return;
            case (byte)':': _pos++; _token = Token.Colon; return;
            case (byte)',': _pos++; _token = Token.Comma; return;
            case (byte)'"': StringToken(); return;
        }
        if (c == '-' || (c >= '0' && c <= '9') || (_config.DecodeInvalidNumbers && StartsInvalidNumber(c)))
        {
            if (Word("null")) return;
            NumberToken();
            return;
        }
        if (Word("true") || Word("false") || Word("null")) return;
        Error("invalid token", _pos);
    }

    private bool StartsInvalidNumber(byte c) => c == '+' || (c | 0x20) == 'i' || (c | 0x20) == 'n';

    private bool Word(string w)
    {
        var s = _text;
        if (_pos + w.Length > s.Length) return false;
        for (int i = 0; i < w.Length; i++)
            if (s[_pos + i] != w[i]) return false;
        _pos += w.Length;
        _token = w == "null" ? Token.Null : Token.Boolean;
        _boolean = w == "true";
        return true;
    }

    private void NumberToken()
    {
        if (!_config.DecodeInvalidNumbers && IsInvalidNumber())
        {
            Error("invalid number", _pos);
            return;
        }
        int n = CjsonNumbers.Scan(_text, _pos, out _number, out _integer, out _isInteger);
        if (n == 0)
        {
            // a word that is not inf or nan is no number at all
            byte c = _text[_pos];
            Error(c == '-' || c == '+' || (c >= '0' && c <= '9') ? "invalid number" : "invalid token", _pos);
            return;
        }
        _pos += n;
        _token = Token.Number;
    }

    /// <summary>Hexadecimal, leading zeros, inf and nan: numbers JSON does not allow.</summary>
    private bool IsInvalidNumber()
    {
        var s = _text;
        int p = _pos;
        if (p < s.Length && s[p] == '-') p++;
        if (p >= s.Length) return false;
        if (s[p] == '0')
        {
            if (p + 1 >= s.Length) return false;
            byte c2 = s[p + 1];
            return (c2 | 0x20) == 'x' || (c2 >= '0' && c2 <= '9');
        }
        if (s[p] <= '9') return false;
        return StartsWithIgnoreCase(s, p, "inf") || StartsWithIgnoreCase(s, p, "nan");
    }

    private static bool StartsWithIgnoreCase(byte[] s, int p, string w)
    {
        if (p + w.Length > s.Length) return false;
        for (int i = 0; i < w.Length; i++)
            if ((s[p + i] | 0x20) != w[i]) return false;
        return true;
    }

    private void StringToken()
    {
        var s = _text;
        _string.Clear();
        int i = _pos + 1;
        while (true)
        {
            if (i >= s.Length) { Error("unexpected end of string", i); return; }
            byte c = s[i];
            if (c == '"') break;
            if (c != '\\')
            {
                _string.Append(c);
                i++;
                continue;
            }
            int escapeAt = i;
            if (i + 1 >= s.Length) { Error("invalid escape code", escapeAt); return; }
            byte e = s[i + 1];
            switch (e)
            {
                case (byte)'"': _string.Append((byte)'"'); i += 2; continue;
                case (byte)'\\': _string.Append((byte)'\\'); i += 2; continue;
                case (byte)'/': _string.Append((byte)'/'); i += 2; continue;
                case (byte)'b': _string.Append((byte)'\b'); i += 2; continue;
                case (byte)'f': _string.Append((byte)'\f'); i += 2; continue;
                case (byte)'n': _string.Append((byte)'\n'); i += 2; continue;
                case (byte)'r': _string.Append((byte)'\r'); i += 2; continue;
                case (byte)'t': _string.Append((byte)'\t'); i += 2; continue;
                case (byte)'u':
                    int consumed = UnicodeEscape(s, i);
                    if (consumed == 0) { Error("invalid unicode escape code", escapeAt); return; }
                    i += consumed;
                    continue;
                default:
                    Error("invalid escape code", escapeAt);
                    return;
            }
        }
        _pos = i + 1;
        _token = Token.String;
    }

    /// <summary>Decodes \uXXXX (a surrogate pair as one code point) at <paramref name="i"/>; returns the bytes consumed, 0 when invalid.</summary>
    private int UnicodeEscape(byte[] s, int i)
    {
        int cp = Hex4(s, i + 2);
        if (cp < 0) return 0;
        int consumed = 6;
        if (cp >= 0xDC00 && cp <= 0xDFFF) return 0;
        if (cp >= 0xD800 && cp <= 0xDBFF)
        {
            if (i + 7 >= s.Length || s[i + 6] != '\\' || s[i + 7] != 'u') return 0;
            int low = Hex4(s, i + 8);
            if (low < 0xDC00 || low > 0xDFFF) return 0;
            cp = 0x10000 + ((cp - 0xD800) << 10) + (low - 0xDC00);
            consumed = 12;
        }
        Span<byte> utf8 = stackalloc byte[4];
        int n = new System.Text.Rune(cp).EncodeToUtf8(utf8);
        _string.Append(utf8[..n]);
        return consumed;
    }

    private static int Hex4(byte[] s, int i)
    {
        if (i + 4 > s.Length) return -1;
        int v = 0;
        for (int k = 0; k < 4; k++)
        {
            byte b = s[i + k];
            int d = b >= '0' && b <= '9' ? b - '0' : (b | 0x20) >= 'a' && (b | 0x20) <= 'f' ? (b | 0x20) - 'a' + 10 : -1;
            if (d < 0) return -1;
            v = v * 16 + d;
        }
        return v;
    }

    private void Error(string message, int at)
    {
        _token = Token.Error;
        _error = message;
        _errorAt = at;
    }
}
