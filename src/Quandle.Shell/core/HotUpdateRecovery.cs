using Extension;
using Quandle.Platform.Assets;

namespace Framework;

/// <summary>
/// Runs at start, before the resource check: finishes a hot update that a kill or a crash interrupted while
/// it was being moved into place (its journal is complete), or throws away one that had not got that far
/// (no journal, or a journal cut short: nothing installed had changed). Either way the installed resources
/// are then wholly the old ones or wholly the new ones. Should the moves fail even now, the version marker
/// is removed, so the resource check unpacks the packaged archive afresh rather than start a mix.
/// </summary>
public static class HotUpdateRecovery
{
    public static void Run(DebugLog log, string dataPath)
    {
        var files = new HotUpdateFiles(dataPath);
        if (!Directory.Exists(files.DataPath)) return;
        try
        {
            if (File.Exists(files.Journal))
            {
                HotUpdateJournal? journal = HotUpdateJournal.TryRead(files.Journal, out string problem);
                if (journal is null)
                {
                    log.Info("hot update: ignored an incomplete journal (" + problem + "); the update it was for is not installed");
                }
                else
                {
                    int moved = journal.RollForward(files.DataPath);
                    log.Info("hot update: finished the install that was interrupted (" + moved + " of " + journal.Files.Count + " files were left to move)");
                }
                File.Delete(files.Journal);
            }
            if (Directory.Exists(files.Staging)) Directory.Delete(files.Staging, recursive: true);
            if (File.Exists(files.Archive)) File.Delete(files.Archive);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            log.Error("hot update: cannot finish the install that was interrupted: " + ex.Message + "; the resources will be unpacked again");
            ForgetInstall(log, dataPath);
        }
    }

    private static void ForgetInstall(DebugLog log, string dataPath)
    {
        string marker = Path.Combine(Path.GetFullPath(dataPath), AppConfig.DataName + ".txt");
        try
        {
            File.Delete(marker);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            log.Error("hot update: cannot remove the version marker '" + marker + "': " + ex.Message);
        }
    }
}
