using System.Buffers.Binary;

namespace Quandle.Platform.Assets;

/// <summary>
/// Checks a WAV (PCM or float) or Ogg Vorbis file and reads its channel count, sample rate and length.
/// Every Ogg page's checksum is verified, so a damaged or truncated stream is caught here, not when it plays.
/// </summary>
public readonly record struct AudioInfo(AudioFormat Format, int Channels, int SampleRate, long Samples)
{
    public static AudioInfo Read(ReadOnlySpan<byte> data)
    {
        if (data.Length >= 12 && data[..4].SequenceEqual("RIFF"u8) && data.Slice(8, 4).SequenceEqual("WAVE"u8)) return ReadWav(data);
        if (data.Length >= 4 && data[..4].SequenceEqual("OggS"u8)) return ReadOgg(data);
        throw new InvalidDataException("not a WAV or Ogg Vorbis file");
    }

    private static AudioInfo ReadWav(ReadOnlySpan<byte> data)
    {
        int pos = 12;
        int channels = 0, rate = 0, blockAlign = 0;
        bool haveFormat = false;
        while (pos + 8 <= data.Length)
        {
            var id = data.Slice(pos, 4);
            long size = BinaryPrimitives.ReadUInt32LittleEndian(data[(pos + 4)..]);
            int body = pos + 8;
            if (id.SequenceEqual("fmt "u8))
            {
                if (size < 16 || body + size > data.Length) throw new InvalidDataException("the WAV format chunk is truncated");
                int format = BinaryPrimitives.ReadUInt16LittleEndian(data[body..]);
                channels = BinaryPrimitives.ReadUInt16LittleEndian(data[(body + 2)..]);
                rate = (int)Math.Min(int.MaxValue, BinaryPrimitives.ReadUInt32LittleEndian(data[(body + 4)..]));
                blockAlign = BinaryPrimitives.ReadUInt16LittleEndian(data[(body + 12)..]);
                int bits = BinaryPrimitives.ReadUInt16LittleEndian(data[(body + 14)..]);
                if (format == 0xFFFE && size >= 26) format = BinaryPrimitives.ReadUInt16LittleEndian(data[(body + 24)..]);
                if (format is not (1 or 3)) throw new InvalidDataException($"the WAV file uses the unsupported encoding {format} (PCM and float are supported)");
                if (channels == 0 || rate == 0 || blockAlign == 0) throw new InvalidDataException("the WAV format chunk gives zero channels, rate or block size");
                if (bits is not (8 or 16 or 24 or 32)) throw new InvalidDataException($"the WAV file has an unsupported sample size of {bits} bits");
                haveFormat = true;
            }
            else if (id.SequenceEqual("data"u8))
            {
                if (!haveFormat) throw new InvalidDataException("the WAV data chunk comes before the format chunk");
                if (body + size > data.Length)
                    throw new InvalidDataException($"the WAV data chunk is truncated ({data.Length - body} of {size} bytes present)");
                return new AudioInfo(AudioFormat.Wav, channels, rate, size / blockAlign);
            }
            pos = body + (int)Math.Min(size + (size & 1), int.MaxValue - body);
        }
        throw new InvalidDataException(haveFormat ? "the WAV file has no data chunk" : "the WAV file has no format chunk");
    }

    private static AudioInfo ReadOgg(ReadOnlySpan<byte> data)
    {
        int pos = 0;
        int channels = 0, rate = 0;
        uint serial = 0;
        long lastGranule = 0;
        bool first = true;
        while (pos < data.Length)
        {
            if (pos + 27 > data.Length || !data.Slice(pos, 4).SequenceEqual("OggS"u8))
                throw new InvalidDataException($"the Ogg stream is damaged or truncated at byte {pos}");
            int segments = data[pos + 26];
            if (pos + 27 + segments > data.Length) throw new InvalidDataException($"the Ogg page at byte {pos} is truncated");
            int bodyLength = 0;
            for (int i = 0; i < segments; i++) bodyLength += data[pos + 27 + i];
            int pageLength = 27 + segments + bodyLength;
            if (pos + pageLength > data.Length) throw new InvalidDataException($"the Ogg page at byte {pos} is truncated");
            var page = data.Slice(pos, pageLength);
            uint stored = BinaryPrimitives.ReadUInt32LittleEndian(page[22..]);
            if (OggCrc(page) != stored) throw new InvalidDataException($"the Ogg page at byte {pos} is damaged (checksum mismatch)");
            uint pageSerial = BinaryPrimitives.ReadUInt32LittleEndian(page[14..]);
            if (first)
            {
                var packet = page[(27 + segments)..];
                if (packet.Length < 30 || packet[0] != 1 || !packet.Slice(1, 6).SequenceEqual("vorbis"u8))
                    throw new InvalidDataException("the Ogg stream is not Vorbis (only Ogg Vorbis is supported)");
                channels = packet[11];
                rate = (int)Math.Min(int.MaxValue, BinaryPrimitives.ReadUInt32LittleEndian(packet[12..]));
                if (channels == 0 || rate == 0) throw new InvalidDataException("the Vorbis header gives zero channels or rate");
                serial = pageSerial;
                first = false;
            }
            long granule = BinaryPrimitives.ReadInt64LittleEndian(page[6..]);
            if (pageSerial == serial && granule > 0) lastGranule = granule;
            pos += pageLength;
        }
        if (first) throw new InvalidDataException("the Ogg stream is empty");
        return new AudioInfo(AudioFormat.OggVorbis, channels, rate, lastGranule);
    }

    private static readonly uint[] OggTable = BuildOggTable();

    /// <summary>Ogg's page checksum: CRC-32 with polynomial 0x04C11DB7, not reflected, computed with the checksum field zeroed.</summary>
    private static uint OggCrc(ReadOnlySpan<byte> page)
    {
        uint crc = 0;
        for (int i = 0; i < page.Length; i++)
        {
            byte b = i is >= 22 and < 26 ? (byte)0 : page[i];
            crc = (crc << 8) ^ OggTable[((crc >> 24) ^ b) & 0xFF];
        }
        return crc;
    }

    private static uint[] BuildOggTable()
    {
        var t = new uint[256];
        for (uint i = 0; i < 256; i++)
        {
            uint r = i << 24;
            for (int k = 0; k < 8; k++) r = (r & 0x80000000) != 0 ? (r << 1) ^ 0x04C11DB7 : r << 1;
            t[i] = r;
        }
        return t;
    }
}
