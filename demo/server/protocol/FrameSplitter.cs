using System.Buffers.Binary;

namespace Quandle.DemoServer.Protocol;

/// <summary>
/// Cuts a client's byte stream into frames. Unlike the client, the server does not resynchronise: a bad
/// marker, a length below 6 (header and command) or above 16384 is a protocol error.
/// </summary>
public sealed class FrameSplitter
{
    private readonly byte[] _buffer = new byte[FrameWriter.MaxFrame];
    private int _count;

    public void Feed(ReadOnlySpan<byte> data, List<byte[]> frames)
    {
        while (data.Length > 0)
        {
            int take = Math.Min(data.Length, _buffer.Length - _count);
            data[..take].CopyTo(_buffer.AsSpan(_count));
            _count += take;
            data = data[take..];
            int start = 0;
            while (_count - start >= 4)
            {
                int length = BinaryPrimitives.ReadUInt16BigEndian(_buffer.AsSpan(start));
                if (_buffer[start + 2] != (byte)'B' || _buffer[start + 3] != (byte)'W')
                    throw new ProtocolException($"bad frame marker {_buffer[start + 2]:X2} {_buffer[start + 3]:X2}");
                if (length < 6) throw new ProtocolException($"frame length {length} is shorter than header and command");
                if (length > FrameWriter.MaxFrame) throw new ProtocolException($"frame length {length} exceeds {FrameWriter.MaxFrame}");
                if (_count - start < length) break;
                frames.Add(_buffer.AsSpan(start, length).ToArray());
                start += length;
            }
            if (start > 0)
            {
                _buffer.AsSpan(start, _count - start).CopyTo(_buffer);
                _count -= start;
            }
        }
    }
}
