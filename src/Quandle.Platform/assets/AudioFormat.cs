namespace Quandle.Platform.Assets;

/// <summary>Encodings an audio clip may hold.</summary>
public enum AudioFormat
{
    Wav = 0,
    OggVorbis = 1,
}
