namespace Quandle.Platform.Assets;

/// <summary>An encoded sound (WAV or Ogg Vorbis) with the facts its headers give; the audio backend decodes it.</summary>
public sealed class AudioClipAsset : Asset
{
    public AudioClipAsset(string name, byte[] data) : base(name)
    {
        var info = AudioInfo.Read(data);
        Format = info.Format;
        Channels = info.Channels;
        Frequency = info.SampleRate;
        Samples = info.Samples;
        Data = data;
    }

    public override AssetType Type => AssetType.AudioClip;

    public AudioFormat Format { get; }

    public int Channels { get; }

    /// <summary>Sample rate in Hz.</summary>
    public int Frequency { get; }

    /// <summary>Samples per channel (0 when the stream does not say).</summary>
    public long Samples { get; }

    /// <summary>Length in seconds.</summary>
    public float Length => Frequency > 0 ? (float)((double)Samples / Frequency) : 0f;

    public byte[] Data { get; }
}
