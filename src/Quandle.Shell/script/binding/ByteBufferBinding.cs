using Quandle.Platform.Lua.Binding;

namespace Framework;

/// <summary>Framework.ByteBuffer: the socket message field encoding; byte arrays are Lua strings.</summary>
internal static class ByteBufferBinding
{
    public static void Register(LuaClassRegistry r) => r.Class<ByteBuffer>("ByteBuffer")
        .Constructor(() => new ByteBuffer())
        .Constructor((byte[]? data) => new ByteBuffer(data))
        .Method("Close", (ByteBuffer b) => b.Close())
        .Method("WriteByte", (ByteBuffer b, byte v) => b.WriteByte(v))
        .Method("WriteInt", (ByteBuffer b, int v) => b.WriteInt(v))
        .Method("WriteShort", (ByteBuffer b, ushort v) => b.WriteShort(v))
        .Method("WriteLong", (ByteBuffer b, long v) => b.WriteLong(v))
        .Method("WriteFloat", (ByteBuffer b, float v) => b.WriteFloat(v))
        .Method("WriteDouble", (ByteBuffer b, double v) => b.WriteDouble(v))
        .Method("WriteString", (ByteBuffer b, string v) => b.WriteString(v))
        .Method("WriteBytes", (ByteBuffer b, byte[] v, bool withLength) => b.WriteBytes(v, withLength))
        .Method("WriteBuffer", (ByteBuffer b, byte[] v, bool withLength) => b.WriteBuffer(v, withLength))
        .Method("ReadByte", (ByteBuffer b) => b.ReadByte())
        .Method("ReadInt", (ByteBuffer b) => b.ReadInt())
        .Method("ReadShort", (ByteBuffer b) => b.ReadShort())
        .Method("ReadLong", (ByteBuffer b) => b.ReadLong())
        .Method("ReadFloat", (ByteBuffer b) => b.ReadFloat())
        .Method("ReadDouble", (ByteBuffer b) => b.ReadDouble())
        .Method("ReadString", (ByteBuffer b) => b.ReadString())
        .Method("ReadBytes", (ByteBuffer b) => b.ReadBytes())
        .Method("ReadBytes", (ByteBuffer b, int length) => b.ReadBytes(length))
        .Method("ReadBuffer", (ByteBuffer b) => b.ReadBuffer())
        .Method("ReadBuffer", (ByteBuffer b, int length) => b.ReadBuffer(length))
        .Method("ToBytes", (ByteBuffer b) => b.ToBytes())
        .Method("Flush", (ByteBuffer b) => b.Flush())
        .Method("IsReadEnd", (ByteBuffer b) => b.IsReadEnd())
        .Method("SetPosition", (ByteBuffer b, int position) => b.SetPosition(position))
        .Method("GetSize", (ByteBuffer b) => b.GetSize());
}
