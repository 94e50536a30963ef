using Quandle.Platform.Lua;
using Quandle.Platform.Lua.Pb;

namespace Quandle.Platform.Tests.Lua.Pb;

/// <summary>
/// A VM with the pb module in package.loaded, the fixture descriptor sets as globals (GAME_PB, LEGACY_PB) and a
/// few assertion helpers for the scripts: eq(actual, expected[, what]), fails(pattern, f, ...) and dump(value).
/// </summary>
internal sealed class PbLuaScript : IDisposable
{
    private const string Helpers = """
        pb = require "pb"
        function dump(v)
          if type(v) ~= "table" then
            if type(v) == "string" then return string.format("%q", v) end
            return tostring(v)
          end
          local keys = {}
          for k in pairs(v) do keys[#keys + 1] = k end
          table.sort(keys, function(a, b) return tostring(a) < tostring(b) end)
          local parts = {}
          for _, k in ipairs(keys) do parts[#parts + 1] = tostring(k) .. "=" .. dump(v[k]) end
          return "{" .. table.concat(parts, ", ") .. "}"
        end
        function eq(actual, expected, what)
          if actual ~= expected then
            error((what or "value") .. ": expected " .. dump(expected) .. ", got " .. dump(actual), 2)
          end
        end
        function fails(pattern, f, ...)
          local ok, message = pcall(f, ...)
          if ok then error("expected a failure matching '" .. pattern .. "'", 2) end
          if not tostring(message):find(pattern, 1, true) then
            error("failure '" .. tostring(message) .. "' does not contain '" .. pattern .. "'", 2)
          end
          return message
        end
        """;

    public LuaVm Vm { get; } = new();

    public PbLuaScript()
    {
        Vm.OpenLibrary(PbLibrary.ModuleName, PbLibrary.Open);
        SetBytes("GAME_PB", Protoc.DescriptorSet("game.proto"));
        SetBytes("LEGACY_PB", Protoc.DescriptorSet("legacy.proto"));
        Vm.DoString(Helpers, "helpers");
    }

    public void SetBytes(string global, byte[] bytes)
    {
        var lua = Vm.State;
        lua.PushBytes(bytes);
        lua.SetGlobal(global);
    }

    /// <summary>Runs a chunk and returns its first result as text (nil when none).</summary>
    public string? Run(string code, string name = "=test")
    {
        var lua = Vm.State;
        int top = lua.Top;
        int results = Vm.DoString(code, name);
        string? first = results > 0 ? lua.ToStringUtf8(top + 1) : null;
        lua.SetTop(top);
        return first;
    }

    public byte[] RunBytes(string code)
    {
        var lua = Vm.State;
        int top = lua.Top;
        Vm.DoString(code, "=test");
        var bytes = lua.ToBytes(top + 1).ToArray();
        lua.SetTop(top);
        return bytes;
    }

    public void Dispose() => Vm.Dispose();
}
