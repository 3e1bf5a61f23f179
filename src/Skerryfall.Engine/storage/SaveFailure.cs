namespace Skerryfall.Engine.Storage;

/// <summary>Why saves fail, in the few kinds a player can act on.</summary>
public enum SaveFailureKind
{
    /// <summary>No room left on the disk (no free space, or no free inodes, or over a quota).</summary>
    DiskFull,

    /// <summary>The disk or the folder cannot be written at all.</summary>
    ReadOnly,

    /// <summary>The game may not write there.</summary>
    NoPermission,

    /// <summary>A folder (or something else that is not a file) is where the file, its backup or its temporary file goes.</summary>
    InTheWay,

    /// <summary>Any other error.</summary>
    Other,
}

/// <summary>The last save failed: its kind and the system's own words (for the log).</summary>
public sealed record SaveFailure(SaveFailureKind Kind, string Detail);

/// <summary>Tells what kind of failure a write error is.</summary>
public static class SaveFailures
{
    /// <summary>
    /// The kind of a write error on <paramref name="path"/>: a folder in the way of the file, its backup or its
    /// temporary file is looked for first, then the system's error number.
    /// </summary>
    public static SaveFailure Classify(Exception error, string path)
    {
        var detail = error.Message;
        if (Directory.Exists(path) || Directory.Exists(AtomicFile.BackupPath(path)) || Directory.Exists(AtomicFile.TempPath(path)))
            return new SaveFailure(SaveFailureKind.InTheWay, detail);
        return new SaveFailure(KindOf(error), detail);
    }

    private static SaveFailureKind KindOf(Exception error)
    {
        if (error is not IOException and not UnauthorizedAccessException) return SaveFailureKind.Other;
        var code = error.HResult;
        if (OperatingSystem.IsWindows())
        {
            // Win32 errors in an HRESULT: 0x8007xxxx.
            if ((code & 0xFFFF0000) == 0x80070000) code &= 0xFFFF;
            return code switch
            {
                112 or 39 => SaveFailureKind.DiskFull,       // ERROR_DISK_FULL, ERROR_HANDLE_DISK_FULL
                19 => SaveFailureKind.ReadOnly,              // ERROR_WRITE_PROTECT
                5 => SaveFailureKind.NoPermission,           // ERROR_ACCESS_DENIED
                _ => error is UnauthorizedAccessException ? SaveFailureKind.NoPermission : SaveFailureKind.Other,
            };
        }
        // Elsewhere the runtime puts the system's error number in the HResult.
        var diskQuota = OperatingSystem.IsLinux() ? 122 : 69; // EDQUOT
        if (code == 28 || code == diskQuota) return SaveFailureKind.DiskFull; // ENOSPC (no room, or no free inodes)
        if (code == 30) return SaveFailureKind.ReadOnly;                      // EROFS
        if (code is 13 or 1 || error is UnauthorizedAccessException) return SaveFailureKind.NoPermission; // EACCES, EPERM
        if (code == 21) return SaveFailureKind.InTheWay;                      // EISDIR
        return SaveFailureKind.Other;
    }

    /// <summary>The kind in a few words, for a log line.</summary>
    public static string Describe(SaveFailureKind kind) => kind switch
    {
        SaveFailureKind.DiskFull => "the disk is full",
        SaveFailureKind.ReadOnly => "the disk or folder is read-only",
        SaveFailureKind.NoPermission => "no permission to write there",
        SaveFailureKind.InTheWay => "a folder is in the way",
        _ => "the system refused the write",
    };
}
