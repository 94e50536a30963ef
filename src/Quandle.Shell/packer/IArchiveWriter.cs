namespace Quandle.Packer;

/// <summary>Makes a password archive of a folder tree (the form the shell unpacks); all or nothing.</summary>
public interface IArchiveWriter
{
    void Write(string folder, string archivePath);
}
