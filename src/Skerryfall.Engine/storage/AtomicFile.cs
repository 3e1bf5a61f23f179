using System.Globalization;

namespace Skerryfall.Engine.Storage;

/// <summary>
/// A file in the data dir that is replaced whole or not at all, with the previous one kept as a backup
/// ("name.bak"), and that is set aside ("name.corrupt-N"), never overwritten, when it cannot be read. Every store
/// that keeps a file of its own (the settings, the offline services' accounts and achievements) writes and reads
/// through here, so they all behave and name their files alike.
/// </summary>
public static class AtomicFile
{
    public const string BackupSuffix = ".bak";
    public const string TempSuffix = ".tmp";

    /// <summary>An unreadable file is renamed to its name with this and a number from 1: "settings.json.corrupt-1".</summary>
    public const string SetAsideSuffix = ".corrupt-";

    /// <summary>The highest number a set-aside file is given before giving up.</summary>
    public const int MaxSetAside = 9_999;

    public static string BackupPath(string path) => path + BackupSuffix;

    public static string TempPath(string path) => path + TempSuffix;

    /// <summary>The name the n-th set-aside copy of a file gets (n from 1).</summary>
    public static string SetAsidePath(string path, int n) => path + SetAsideSuffix + n.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// Writes the bytes to a temporary file in the same folder, flushes it to the disk and renames it over the old
    /// file, which becomes the backup; a crash leaves the old file or the new one, never a mix. Throws what the
    /// file system throws, after removing the temporary file.
    /// </summary>
    public static void Write(string path, ReadOnlySpan<byte> bytes)
    {
        var temp = TempPath(path);
        // A temporary file left by a start that was cut short is ours to replace; it is removed first and the new
        // one made fresh, so whatever was there (a named pipe would make the open wait for a reader) is never opened.
        if (File.Exists(temp) && !Directory.Exists(temp)) File.Delete(temp);
        try
        {
            // Straight to the file, with no stream buffer of its own: a battle saves its supplies at every kill.
            using (var file = PrivateFiles.CreateNew(temp))
            {
                RandomAccess.Write(file, bytes, 0);
                RandomAccess.FlushToDisk(file);
            }

            if (File.Exists(path))
                File.Replace(temp, path, BackupPath(path), ignoreMetadataErrors: true);
            else
                File.Move(temp, path, overwrite: true);
        }
        catch
        {
            TryDelete(temp);
            throw;
        }
    }

    /// <summary>Where a file went when it was set aside, or why it could not be moved.</summary>
    public readonly record struct SetAside(string? MovedTo, string? Problem)
    {
        /// <summary>How it went, for the end of a log line: ", moved to name.corrupt-1" or ", and could not be moved aside (…)".</summary>
        public string Describe() =>
            MovedTo != null ? ", moved to " + Path.GetFileName(MovedTo) : ", and could not be moved aside (" + Problem + ")";
    }

    /// <summary>
    /// Renames an unreadable file (or a folder, a pipe, whatever is in the file's place) to the first free
    /// "name.corrupt-N"; what it holds is never changed.
    /// </summary>
    public static SetAside MoveAside(string path)
    {
        var folder = Directory.Exists(path);
        for (var n = 1; n <= MaxSetAside; n++)
        {
            var target = SetAsidePath(path, n);
            if (RegularFile.Exists(target)) continue;
            try
            {
                if (folder) Directory.Move(path, target);
                else File.Move(path, target, overwrite: false);
                return new SetAside(target, null);
            }
            catch (IOException) when (RegularFile.Exists(target))
            {
                // Someone took the name between the check and the move: try the next one.
            }
            catch (Exception ex)
            {
                return new SetAside(null, ex.Message);
            }
        }
        return new SetAside(null, "no free name");
    }

    /// <summary>
    /// Keeps a copy of a file's contents as it was read under the first free "name.corrupt-N", before the game
    /// writes over what it could not use in it. The file itself stays where it is.
    /// </summary>
    public static SetAside KeepCopy(string path, ReadOnlySpan<byte> bytes)
    {
        for (var n = 1; n <= MaxSetAside; n++)
        {
            var target = SetAsidePath(path, n);
            if (RegularFile.Exists(target)) continue;
            FileStream fs;
            try
            {
                fs = PrivateFiles.Open(target, FileMode.CreateNew, FileAccess.Write, FileShare.None);
            }
            catch (IOException) when (RegularFile.Exists(target))
            {
                continue; // someone took the name between the check and the create: try the next one
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                return new SetAside(null, ex.Message);
            }
            try
            {
                using (fs)
                {
                    fs.Write(bytes);
                    fs.Flush(flushToDisk: true);
                }
                return new SetAside(target, null);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                TryDelete(target);
                return new SetAside(null, ex.Message);
            }
        }
        return new SetAside(null, "no free name");
    }

    /// <summary>Reads a file's contents into a value, or says why it cannot (the problem goes into a log line).</summary>
    public delegate bool Parser<T>(byte[] bytes, out T value, out string problem);

    /// <summary>What <see cref="Read{T}"/> found.</summary>
    public sealed class ReadResult<T>
    {
        /// <summary>The value read, from the file or from its backup; default when neither gave one.</summary>
        public T? Value { get; init; }

        /// <summary>A value was read.</summary>
        public bool HasValue { get; init; }

        /// <summary>The value came from the backup.</summary>
        public bool FromBackup { get; init; }

        /// <summary>The bytes the value was read from (to keep a copy of, should the caller find fault with them).</summary>
        public byte[]? Bytes { get; init; }

        /// <summary>There was no file, only its backup.</summary>
        public bool FileMissing { get; init; }

        /// <summary>Why the file could not be read (null: it was read, or it was not there).</summary>
        public string? FileProblem { get; init; }

        /// <summary>Where the unreadable file went.</summary>
        public SetAside FileSetAside { get; init; }

        /// <summary>There was a backup to try.</summary>
        public bool BackupTried { get; init; }

        /// <summary>Why the backup could not be read (null: it was read, or not tried).</summary>
        public string? BackupProblem { get; init; }

        /// <summary>Where the unreadable backup went.</summary>
        public SetAside BackupSetAside { get; init; }

        /// <summary>Something there could not be read (and was set aside).</summary>
        public bool Unreadable => FileProblem != null || BackupProblem != null;
    }

    /// <summary>
    /// Reads the file, or its backup when the file is missing or cannot be read. Each one that cannot be read is
    /// set aside first, so it is never written over and the next write starts clean. Says nothing itself: the
    /// caller writes the log line.
    /// </summary>
    public static ReadResult<T> Read<T>(string path, Parser<T> parse)
    {
        string? fileProblem = null;
        SetAside fileAside = default;
        var fileMissing = !RegularFile.Exists(path);
        if (!fileMissing)
        {
            switch (TryRead(path, parse, out var value, out var bytes, out var problem))
            {
                case RegularFile.Outcome.Read:
                    return new ReadResult<T> { Value = value, HasValue = true, Bytes = bytes };
                case RegularFile.Outcome.Missing:
                    fileMissing = true; // gone between the look and the read
                    break;
                default:
                    fileProblem = problem;
                    fileAside = MoveAside(path);
                    break;
            }
        }

        var backup = BackupPath(path);
        if (!RegularFile.Exists(backup))
            return new ReadResult<T> { FileProblem = fileProblem, FileSetAside = fileAside, FileMissing = fileMissing };

        var outcome = TryRead(backup, parse, out var fromBackup, out var backupBytes, out var backupProblem);
        if (outcome == RegularFile.Outcome.Read)
        {
            return new ReadResult<T>
            {
                Value = fromBackup, HasValue = true, FromBackup = true, BackupTried = true, Bytes = backupBytes,
                FileProblem = fileProblem, FileSetAside = fileAside, FileMissing = fileMissing,
            };
        }
        if (outcome == RegularFile.Outcome.Missing)
            return new ReadResult<T> { FileProblem = fileProblem, FileSetAside = fileAside, FileMissing = fileMissing };
        return new ReadResult<T>
        {
            FileProblem = fileProblem, FileSetAside = fileAside, FileMissing = fileMissing, BackupTried = true,
            BackupProblem = backupProblem, BackupSetAside = MoveAside(backup),
        };
    }

    /// <summary>Reads one file (a regular file within the size cap) and parses it.</summary>
    private static RegularFile.Outcome TryRead<T>(string path, Parser<T> parse, out T value, out byte[] bytes, out string problem)
    {
        value = default!;
        var outcome = RegularFile.TryReadAll(path, out bytes, out problem);
        if (outcome != RegularFile.Outcome.Read) return outcome;
        return parse(bytes, out value, out problem) ? RegularFile.Outcome.Read : RegularFile.Outcome.Unreadable;
    }

    private static void TryDelete(string path)
    {
        try
        {
            if (File.Exists(path)) File.Delete(path);
        }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }
}
