using System.Runtime.CompilerServices;

namespace Quandle.Platform.Lua.Cjson;

/// <summary>
/// Writes the Lua value at a stack index as JSON, reading tables raw (no metamethods). Tables whose keys are all
/// positive integers are arrays (holes become null; too sparse ones are an error, or an object when the sparse
/// conversion is on); other tables are objects with string or number keys; an empty table is "{}".
/// </summary>
internal sealed class CjsonEncoder
{
    private static readonly byte[][] s_escapes = BuildEscapes();

    private readonly CjsonConfig _config;
    private readonly CjsonBuffer _out;

    public CjsonEncoder(CjsonConfig config, CjsonBuffer output)
    {
        _config = config;
        _out = output;
    }

    public void Encode(LuaState lua, int index) => Value(lua, lua.AbsIndex(index), 0);

    private void Value(LuaState lua, int index, int depth)
    {
        switch (lua.TypeOf(index))
        {
            case LuaType.String:
                String(lua.ToBytes(index));
                break;
            case LuaType.Number:
                Number(lua, index);
                break;
            case LuaType.Boolean:
                _out.AppendAscii(lua.ToBoolean(index) ? "true" : "false");
                break;
            case LuaType.Nil:
                _out.AppendAscii("null");
                break;
            case LuaType.Table:
                Table(lua, index, depth + 1);
                break;
            case LuaType.LightUserdata when lua.ToUserdata(index) == 0:
                _out.AppendAscii("null");
                break;
            default:
                throw new LuaException($"Cannot serialise {lua.TypeName(index)}: type not supported");
        }
    }

    private void Number(LuaState lua, int index)
    {
        if (lua.IsInteger(index))
        {
            _out.AppendAscii(Integer(lua.ToInteger(index)));
            return;
        }
        double d = lua.ToNumber(index);
        if (double.IsNaN(d) || double.IsInfinity(d))
        {
            switch (_config.EncodeInvalidNumbers)
            {
                case CjsonInvalidNumbers.Off: throw new LuaException("Cannot serialise number: must not be NaN or Inf");
                case CjsonInvalidNumbers.Null: _out.AppendAscii("null"); return;
                default: _out.AppendAscii(double.IsNaN(d) ? "nan" : d > 0 ? "inf" : "-inf"); return;
            }
        }
        _out.AppendAscii(CjsonNumbers.FormatG(d, _config.EncodeNumberPrecision));
    }

    /// <summary>
    /// Integers are written in full at the default precision, so no digit of an id is lost; a lower precision
    /// set by the script applies to them as to floats.
    /// </summary>
    private string Integer(long n)
    {
        int p = _config.EncodeNumberPrecision;
        if (p >= CjsonConfig.MaxPrecision) return n.ToString(System.Globalization.CultureInfo.InvariantCulture);
        return CjsonNumbers.FormatG(n, p);
    }

    private void String(ReadOnlySpan<byte> s)
    {
        _out.Append((byte)'"');
        int run = 0;
        for (int i = 0; i < s.Length; i++)
        {
            var esc = s_escapes[s[i]];
            if (esc.Length == 0) continue;
            _out.Append(s[run..i]);
            _out.Append(esc);
            run = i + 1;
        }
        _out.Append(s[run..]);
        _out.Append((byte)'"');
    }

    private void Table(LuaState lua, int index, int depth)
    {
        if (depth > _config.EncodeMaxDepth) throw new LuaException($"Cannot serialise, excessive nesting ({depth})");
        RuntimeHelpers.EnsureSufficientExecutionStack();
        if (!lua.CheckStack(6)) throw new LuaException($"Cannot serialise, excessive nesting ({depth})");
        long length = ArrayLength(lua, index);
        if (length > 0) Array(lua, index, length, depth);
        else Object(lua, index, depth);
    }

    /// <summary>The array length, 0 for an empty table or one to write as an object; throws for a too sparse array.</summary>
    private long ArrayLength(LuaState lua, int index)
    {
        long max = 0, items = 0;
        lua.PushNil();
        while (lua.Next(index))
        {
            // key at -2, value at -1
            if (lua.TypeOf(-2) == LuaType.Number)
            {
                double k = lua.ToNumber(-2);
                if (k >= 1 && k == Math.Floor(k) && k <= int.MaxValue)
                {
                    if (k > max) max = (long)k;
                    items++;
                    lua.Pop(1);
                    continue;
                }
            }
            lua.Pop(2);
            return 0;
        }
        int ratio = _config.EncodeSparseRatio;
        if (ratio > 0 && max > items * ratio && max > _config.EncodeSparseSafe)
        {
            if (!_config.EncodeSparseConvert) throw new LuaException("Cannot serialise table: excessively sparse array");
            return 0;
        }
        return max;
    }

    private void Array(LuaState lua, int index, long length, int depth)
    {
        _out.Append((byte)'[');
        for (long i = 1; i <= length; i++)
        {
            if (i > 1) _out.Append((byte)',');
            lua.RawGetInteger(index, i);
            Value(lua, lua.Top, depth);
            lua.Pop(1);
        }
        _out.Append((byte)']');
    }

    private void Object(LuaState lua, int index, int depth)
    {
        _out.Append((byte)'{');
        bool first = true;
        lua.PushNil();
        while (lua.Next(index))
        {
            if (!first) _out.Append((byte)',');
            first = false;
            switch (lua.TypeOf(-2))
            {
                case LuaType.String:
                    String(lua.ToBytes(-2));
                    break;
                case LuaType.Number:
                    // formatted here: converting the key in place would break the traversal
                    _out.Append((byte)'"');
                    if (lua.IsInteger(-2)) _out.AppendAscii(Integer(lua.ToInteger(-2)));
                    else _out.AppendAscii(CjsonNumbers.FormatG(lua.ToNumber(-2), _config.EncodeNumberPrecision));
                    _out.Append((byte)'"');
                    break;
                default:
                    throw new LuaException($"Cannot serialise {lua.TypeName(-2)}: table key must be a number or string");
            }
            _out.Append((byte)':');
            Value(lua, lua.Top, depth);
            lua.Pop(1);
        }
        _out.Append((byte)'}');
    }

    private static byte[][] BuildEscapes()
    {
        var t = new byte[256][];
        for (int i = 0; i < 256; i++) t[i] = [];
        for (int i = 0; i < 0x20; i++) t[i] = System.Text.Encoding.ASCII.GetBytes($"\\u{i:x4}");
        t[0x7f] = "\\u007f"u8.ToArray();
        t['"'] = "\\\""u8.ToArray();
        t['\\'] = "\\\\"u8.ToArray();
        t['/'] = "\\/"u8.ToArray();
        t['\b'] = "\\b"u8.ToArray();
        t['\f'] = "\\f"u8.ToArray();
        t['\n'] = "\\n"u8.ToArray();
        t['\r'] = "\\r"u8.ToArray();
        t['\t'] = "\\t"u8.ToArray();
        return t;
    }
}
