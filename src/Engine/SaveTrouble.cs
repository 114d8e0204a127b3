namespace Mossling.Engine;

/// <summary>Why a save could not reach the disk, as far as a player can do something about it.</summary>
public enum SaveTroubleKind
{
    /// <summary>The disk (or the player's quota) is full.</summary>
    DiskFull,
    /// <summary>The disk or folder only allows reading.</summary>
    ReadOnly,
    /// <summary>The player's account may not write there.</summary>
    NoPermission,
    /// <summary>The data folder is gone and can't be made again.</summary>
    FolderMissing,
    /// <summary>Anything else: a fault, logged in full.</summary>
    Unexpected,
}

/// <summary>One cause of failing saves: what kind, where, and the system's own reason.</summary>
public sealed record SaveTrouble(SaveTroubleKind Kind, string Path, string Reason)
{
    /// <summary>The file-system failures a player's disk gives; they are expected and logged without a stack trace.</summary>
    public bool Expected => Kind != SaveTroubleKind.Unexpected;

    public static SaveTrouble Of(Exception e, string path) => new(KindOf(e), path, e.Message);

    public static SaveTroubleKind KindOf(Exception e)
    {
        switch (e)
        {
            case DirectoryNotFoundException: return SaveTroubleKind.FolderMissing;
            case UnauthorizedAccessException: return SaveTroubleKind.NoPermission;
            case IOException io:
                // On Unix the exception carries errno; on Windows an HRESULT around the Win32 code.
                var code = OperatingSystem.IsWindows() ? io.HResult & 0xFFFF : io.HResult;
                if (OperatingSystem.IsWindows())
                    return code switch
                    {
                        39 or 112 => SaveTroubleKind.DiskFull,     // ERROR_HANDLE_DISK_FULL, ERROR_DISK_FULL
                        19 => SaveTroubleKind.ReadOnly,            // ERROR_WRITE_PROTECT
                        5 => SaveTroubleKind.NoPermission,         // ERROR_ACCESS_DENIED
                        3 => SaveTroubleKind.FolderMissing,        // ERROR_PATH_NOT_FOUND
                        _ => SaveTroubleKind.Unexpected,
                    };
                if (code == 28 || code == (OperatingSystem.IsMacOS() ? 69 : 122)) return SaveTroubleKind.DiskFull; // ENOSPC, EDQUOT
                return code switch
                {
                    30 => SaveTroubleKind.ReadOnly,                // EROFS
                    1 or 13 => SaveTroubleKind.NoPermission,       // EPERM, EACCES
                    2 or 20 => SaveTroubleKind.FolderMissing,      // ENOENT, ENOTDIR
                    _ => SaveTroubleKind.Unexpected,
                };
            default: return SaveTroubleKind.Unexpected;
        }
    }

    /// <summary>A few words for the log.</summary>
    public string Describe() => Kind switch
    {
        SaveTroubleKind.DiskFull => "the disk is full",
        SaveTroubleKind.ReadOnly => "the disk is read-only",
        SaveTroubleKind.NoPermission => "no permission to write there",
        SaveTroubleKind.FolderMissing => "the folder is missing",
        _ => "an unexpected failure",
    };
}
