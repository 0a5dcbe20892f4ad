using System.Globalization;
using CityRumble.Engine.Diagnostics;

namespace CityRumble.Engine.Storage;

/// <summary>
/// Integer, float and string preferences by key, served from memory and, for a store opened on a folder,
/// written through to <c>prefs.json</c> at every change.
/// </summary>
/// <remarks>
/// <para>A key holds one kind of value; setting another kind replaces it, and reading it as another kind gives the default.</para>
/// <para>
/// File layout (UTF-8 JSON; keys sorted by ordinal order, one a line):
/// <code>
/// {
///   "format": 1,
///   "values": {
///     "coins": {"int":5},
///     "name": {"string":"x"},
///     "vol": {"float":0.5}
///   }
/// }
/// </code>
/// Each value is an object with exactly one member, named after its kind. Floats are written in the shortest text
/// that reads back to the same bits; NaN and the infinities, which JSON numbers cannot hold, as the strings
/// "NaN", "Infinity" and "-Infinity". A file that does not match this layout is damaged: it is renamed to
/// <c>prefs.json.damaged-yyyyMMdd-HHmmss</c> (local time, with "-2", "-3"... when that name is taken) and
/// the store starts from the last good copy, <c>prefs.json.bak</c>, written after each successful write; a
/// missing file is restored from its copy too. Only when the copy is missing or damaged as well (then kept
/// aside the same way) does the store start empty.
/// </para>
/// <para>
/// Each write goes to <c>prefs.json.tmp</c>, is flushed to the disk and then renamed over <c>prefs.json</c>,
/// and the folder is flushed after the rename, so a crash or a power cut leaves either the old file or the
/// new one. The new file takes the old one's permissions; when <c>prefs.json</c> is a link, the file it
/// points to is replaced (through a temporary file beside it) and the link stays. A file that exists but
/// cannot be read is not damaged: opening the store fails and the file is left alone. The folder is held through <c>prefs.lock</c> for the
/// store's lifetime, so two running copies of the game never write over each other.
/// </para>
/// <para>Safe to call from any thread; the game calls it from the main thread.</para>
/// </remarks>
public sealed class PreferenceStore : IDisposable
{
    public const string FileName = "prefs.json";
    public const string LockFileName = "prefs.lock";
    public const string TempFileName = "prefs.json.tmp";
    public const string DamagedSuffix = ".damaged-";

    /// <summary>The last good copy of a store file is the file's name with this added.</summary>
    public const string BackupSuffix = ".bak";

    // errno EWOULDBLOCK on Linux and macOS; ERROR_SHARING_VIOLATION and ERROR_LOCK_VIOLATION on Windows.
    private const int LinuxWouldBlock = 11;
    private const int MacWouldBlock = 35;
    private const int WindowsSharingViolation = unchecked((int)0x80070020);
    private const int WindowsLockViolation = unchecked((int)0x80070021);

    private const int MaxDamagedCopiesPerSecond = 10_000;

    private readonly Dictionary<string, PreferenceValue> values;
    private readonly Lock gate = new();
    private readonly string? filePath;
    private readonly string? tempPath;
    private readonly string? backupPath;

    // False when a damaged file could not be moved aside: writing would destroy it, so changes stay in memory.
    private readonly bool canWrite;
    private FileStream? folderLock;

    // A write failed: memory is ahead of the disk until the next write succeeds.
    private bool pending;

    // The main file is good but its copy could not be written: logged once until a copy is written again.
    private bool backupFailing;
    private bool disposed;

    private PreferenceStore(string? folder, string fileName, FileStream? folderLock, Dictionary<string, PreferenceValue> values, bool canWrite)
    {
        Folder = folder;
        this.folderLock = folderLock;
        this.values = values;
        this.canWrite = canWrite;
        if (folder is not null)
        {
            filePath = Path.Combine(folder, fileName);
            tempPath = Path.Combine(folder, fileName + ".tmp");
            backupPath = filePath + BackupSuffix;
        }
    }

    /// <summary>The full path of the data folder, or null for an in-memory store.</summary>
    public string? Folder { get; }

    /// <summary>The full path of prefs.json, or null for an in-memory store.</summary>
    public string? FilePath => filePath;

    /// <summary>
    /// True while changes are only in memory: the last write failed (a read-only folder, a full disk), or a
    /// damaged file could not be kept aside. Every change and the close try again.
    /// </summary>
    public bool isSaveFailing
    {
        get
        {
            lock (gate)
            {
                return filePath is not null && (pending || !canWrite);
            }
        }
    }

    /// <summary>True when the file was there at open but could not be parsed (it was kept aside; see <see cref="restoredAtOpen"/>).</summary>
    public bool damagedAtOpen { get; private init; }

    /// <summary>True when the values at open came from the last good copy, the main file being damaged or missing.</summary>
    public bool restoredAtOpen { get; private init; }

    /// <summary>A snapshot of every stored key with its kind and value, in ordinal key order.</summary>
    public IReadOnlyDictionary<string, PreferenceValue> Entries
    {
        get
        {
            lock (gate)
            {
                ThrowIfDisposed();
                return new SortedDictionary<string, PreferenceValue>(values, StringComparer.Ordinal);
            }
        }
    }

    /// <summary>A store with no file and no lock, for tests and tools.</summary>
    public static PreferenceStore InMemory() =>
        new(null, FileName, null, new Dictionary<string, PreferenceValue>(StringComparer.Ordinal), canWrite: false);

    /// <summary>Opens the store of a data folder, creating the folder when needed, and holds the folder until disposed.</summary>
    /// <exception cref="DataFolderInUseException">The folder is held by another store, in this or another process.</exception>
    public static PreferenceStore Open(string folder) => Open(folder, TimeProvider.System);

    /// <summary>
    /// Opens another file of the same kind in a data folder (settings beside the progress), with its own lock
    /// (the file's name with ".lock" for its extension), so each file is held and written on its own.
    /// </summary>
    public static PreferenceStore Open(string folder, string fileName) => Open(folder, fileName, TimeProvider.System);

    internal static PreferenceStore Open(string folder, TimeProvider clock) => Open(folder, FileName, clock);

    internal static PreferenceStore Open(string folder, string fileName, TimeProvider clock)
    {
        ArgumentException.ThrowIfNullOrEmpty(folder);
        ArgumentException.ThrowIfNullOrEmpty(fileName);
        if (Path.GetFileName(fileName) != fileName)
        {
            throw new ArgumentException("A store file is named without a folder.", nameof(fileName));
        }

        string fullFolder = Path.TrimEndingDirectorySeparator(Path.GetFullPath(folder));
        Directory.CreateDirectory(fullFolder);
        FileStream folderLock = TakeLock(fullFolder, Path.ChangeExtension(fileName, ".lock"));
        try
        {
            // Holding the lock, any temporary file is the remains of an interrupted write: the old file is intact.
            TryDelete(Path.Combine(fullFolder, fileName + ".tmp"));
            TryDelete(Path.Combine(fullFolder, fileName + BackupSuffix + ".tmp"));
            Dictionary<string, PreferenceValue> loaded = Load(Path.Combine(fullFolder, fileName), clock, out bool canWrite, out bool restored, out bool damaged, out bool fromCopy);
            var store = new PreferenceStore(fullFolder, fileName, folderLock, loaded, canWrite)
            {
                damagedAtOpen = damaged,
                restoredAtOpen = fromCopy,
            };
            if (restored)
            {
                // The restored values become the main file again at once, not at the next change.
                lock (store.gate)
                {
                    store.WriteFile();
                }
            }

            return store;
        }
        catch
        {
            folderLock.Dispose();
            throw;
        }
    }

    public int GetInt(string key, int defaultValue = 0)
    {
        lock (gate)
        {
            ThrowIfDisposed();
            return values.TryGetValue(key, out PreferenceValue value) && value.Kind == PreferenceKind.Int
                ? value.IntValue
                : defaultValue;
        }
    }

    public float GetFloat(string key, float defaultValue = 0f)
    {
        lock (gate)
        {
            ThrowIfDisposed();
            return values.TryGetValue(key, out PreferenceValue value) && value.Kind == PreferenceKind.Float
                ? value.FloatValue
                : defaultValue;
        }
    }

    public string GetString(string key, string defaultValue = "")
    {
        lock (gate)
        {
            ThrowIfDisposed();
            return values.TryGetValue(key, out PreferenceValue value) && value.Kind == PreferenceKind.String
                ? value.StringValue
                : defaultValue;
        }
    }

    public bool HasKey(string key)
    {
        lock (gate)
        {
            ThrowIfDisposed();
            return values.ContainsKey(key);
        }
    }

    public void SetInt(string key, int value) => Set(key, PreferenceValue.FromInt(value));

    public void SetFloat(string key, float value) => Set(key, PreferenceValue.FromFloat(value));

    public void SetString(string key, string value) => Set(key, PreferenceValue.FromString(value));

    public void DeleteKey(string key)
    {
        lock (gate)
        {
            ThrowIfDisposed();
            if (values.Remove(key) || pending)
            {
                WriteFile();
            }
        }
    }

    public void DeleteAll()
    {
        lock (gate)
        {
            ThrowIfDisposed();
            if (values.Count > 0 || pending)
            {
                values.Clear();
                WriteFile();
            }
        }
    }

    /// <summary>Writes the file now. Every change is already written through, so this only matters after a failed write.</summary>
    public void Save()
    {
        lock (gate)
        {
            ThrowIfDisposed();
            WriteFile();
        }
    }

    /// <summary>Makes a last attempt at a write that failed, then releases the folder.</summary>
    public void Dispose()
    {
        lock (gate)
        {
            if (disposed)
            {
                return;
            }

            if (pending)
            {
                WriteFile();
            }

            disposed = true;
            folderLock?.Dispose();
            folderLock = null;
        }
    }

    private static FileStream TakeLock(string folder, string lockFileName)
    {
        string path = Path.Combine(folder, lockFileName);
        try
        {
            // FileShare.None is an exclusive lock on the open file (flock on Unix), released when the handle closes,
            // even when the process dies.
            return new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
        }
        catch (IOException exception) when (IsHeldElsewhere(exception))
        {
            throw new DataFolderInUseException(folder, exception);
        }
    }

    private static bool IsHeldElsewhere(IOException exception) =>
        exception.GetType() == typeof(IOException)
        && exception.HResult is LinuxWouldBlock or MacWouldBlock or WindowsSharingViolation or WindowsLockViolation;

    private static Dictionary<string, PreferenceValue> Load(string path, TimeProvider clock, out bool canWrite, out bool restored, out bool damaged, out bool fromCopy)
    {
        canWrite = true;
        restored = false;
        damaged = false;
        fromCopy = false;
        string backup = path + BackupSuffix;
        string problem;
        switch (Read(path, false, out Dictionary<string, PreferenceValue> loaded, out problem))
        {
            case FileRead.Good:
                return loaded;
            case FileRead.Missing:
                // Only a lost main file leaves its copy alone: the copy is written after the main file, never before.
                if (Read(backup, true, out Dictionary<string, PreferenceValue> copy, out string copyProblem) == FileRead.Good)
                {
                    restored = true;
                    fromCopy = true;
                    Debug.LogWarning("Preferences file " + path + " is missing. Restored " + Count(copy) + " from its last good copy " + backup + ".");
                    return copy;
                }

                if (File.Exists(backup))
                {
                    Debug.LogWarning("Preferences file " + path + " is missing and its copy " + backup + " is damaged: " + copyProblem +
                        ". " + KeepAsideOrSay(backup, clock) + " Started from default values.");
                }

                return Empty();
        }

        damaged = true;
        string kept;
        try
        {
            kept = "Kept it as " + KeepAside(path, clock) + ".";
        }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException)
        {
            canWrite = false;
            kept = "It could not be kept aside (" + exception.Message + "), so changes stay in memory and the file is not lost.";
        }

        Action<string> log = canWrite ? Debug.LogWarning : Debug.LogError;
        switch (Read(backup, true, out Dictionary<string, PreferenceValue> good, out string backupProblem))
        {
            case FileRead.Good:
                restored = canWrite;
                fromCopy = true;
                log("Preferences file " + path + " is damaged: " + problem + ". " + kept + " Restored " + Count(good) +
                    " from its last good copy " + backup + ".");
                return good;
            case FileRead.Missing:
                log("Preferences file " + path + " is damaged: " + problem + ". " + kept + " Started from default values.");
                return Empty();
            default:
                log("Preferences file " + path + " is damaged: " + problem + ". " + kept + " Its copy " + backup + " is damaged too: " +
                    backupProblem + ". " + KeepAsideOrSay(backup, clock) + " Started from default values.");
                return Empty();
        }
    }

    private static Dictionary<string, PreferenceValue> Empty() => new(StringComparer.Ordinal);

    private static string Count(Dictionary<string, PreferenceValue> values) =>
        values.Count == 1 ? "1 value" : values.Count.ToString(CultureInfo.InvariantCulture) + " values";

    // The main file that cannot be read stops the open; its copy that cannot be read only counts as damaged.
    private static FileRead Read(string path, bool isCopy, out Dictionary<string, PreferenceValue> values, out string problem)
    {
        values = Empty();
        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(path);
        }
        catch (FileNotFoundException)
        {
            problem = string.Empty;
            return FileRead.Missing;
        }
        catch (DirectoryNotFoundException)
        {
            problem = string.Empty;
            return FileRead.Missing;
        }
        catch (UnauthorizedAccessException exception) when (!isCopy)
        {
            // There, but not ours to read: nothing says it is damaged, so it is neither moved nor replaced.
            throw new UnauthorizedAccessException(Unreadable(path, exception), exception);
        }
        catch (IOException exception) when (!isCopy)
        {
            throw new IOException(Unreadable(path, exception), exception);
        }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException)
        {
            problem = "it cannot be read (" + exception.Message + ")";
            return FileRead.Damaged;
        }

        return PreferenceFile.TryParse(bytes, out values, out problem) ? FileRead.Good : FileRead.Damaged;
    }

    private static string KeepAsideOrSay(string path, TimeProvider clock)
    {
        try
        {
            return "Kept it as " + KeepAside(path, clock) + ".";
        }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException)
        {
            return "It could not be kept aside (" + exception.Message + ") and is replaced by the next copy.";
        }
    }

    private static string Unreadable(string path, Exception exception) =>
        "the progress file " + path + " exists but cannot be read (" + exception.Message + "). It was left as it is: " +
        "give the game read and write access to it and start again.";

    private static string KeepAside(string path, TimeProvider clock)
    {
        string stem = path + DamagedSuffix + clock.GetLocalNow().ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        for (int copy = 1; copy <= MaxDamagedCopiesPerSecond; copy++)
        {
            string candidate = copy == 1 ? stem : stem + "-" + copy.ToString(CultureInfo.InvariantCulture);
            if (!File.Exists(candidate) && !Directory.Exists(candidate))
            {
                // Without overwrite: an earlier copy is never replaced.
                File.Move(path, candidate, overwrite: false);
                return candidate;
            }
        }

        throw new IOException("every name for a kept copy under " + stem + " is taken");
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException)
        {
            // The next write replaces it anyway.
        }
    }

    private void Set(string key, PreferenceValue value)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (gate)
        {
            ThrowIfDisposed();
            if (values.TryGetValue(key, out PreferenceValue old) && old == value && !pending)
            {
                // The game sets the same values over and over (ammunition at every pause): spare the disk.
                return;
            }

            values[key] = value;
            WriteFile();
        }
    }

    // Called under the gate. A failed write must not take the game down: the values stay in memory and every
    // later change, Save and Dispose tries again.
    private void WriteFile()
    {
        if (filePath is null || tempPath is null || !canWrite)
        {
            return;
        }

        // A linked prefs.json stays a link: the new text replaces the file it points to, beside it.
        string target = filePath;
        string temp = tempPath;
        byte[] bytes;
        try
        {
            if (new FileInfo(filePath).LinkTarget is not null && File.ResolveLinkTarget(filePath, returnFinalTarget: true) is { } linked)
            {
                target = linked.FullName;
                temp = target + ".tmp";
            }

            bytes = PreferenceFile.Serialize(values);
            using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                stream.Write(bytes);
                stream.Flush(flushToDisk: true);
            }

            KeepMode(target, temp);
            File.Move(temp, target, overwrite: true);

            // The rename lives in the folder: until the folder is on the disk a power cut can bring the old file back.
            FolderSync.Flush(Path.GetDirectoryName(target)!);
            if (pending)
            {
                Debug.Log("Preferences written to " + filePath + " again.");
            }

            pending = false;
        }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException)
        {
            // Logged once per run of failures: with a full disk every coin picked up would log again.
            if (!pending)
            {
                Debug.LogError("Could not write preferences to " + filePath + ": " + exception.Message +
                    " The values stay in memory and the next change tries again.");
            }

            pending = true;
            TryDelete(temp);
            return;
        }

        WriteCopy(bytes);
    }

    // The copy follows the main file, which is already on the disk, so the copy is never newer than it. The copy
    // is not flushed itself: that would double the cost of every save, and a power cut that catches it half
    // written leaves a main file that is whole. The next write replaces it.
    private void WriteCopy(byte[] bytes)
    {
        string copyTemp = backupPath + ".tmp";
        try
        {
            using (var stream = new FileStream(copyTemp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                stream.Write(bytes);
            }

            KeepMode(filePath!, copyTemp);
            File.Move(copyTemp, backupPath!, overwrite: true);
            if (backupFailing)
            {
                Debug.Log("The copy " + backupPath + " is written again.");
            }

            backupFailing = false;
        }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException)
        {
            if (!backupFailing)
            {
                Debug.LogWarning("Could not write the copy " + backupPath + " (" + exception.Message + "). " + filePath +
                    " itself is saved; the next change writes the copy again.");
            }

            backupFailing = true;
            TryDelete(copyTemp);
        }
    }

    // Whoever made the file readable only to themselves keeps it so.
    private static void KeepMode(string target, string temp)
    {
        if (OperatingSystem.IsWindows() || !File.Exists(target))
        {
            return;
        }

        File.SetUnixFileMode(temp, File.GetUnixFileMode(target));
    }

    private void ThrowIfDisposed() => ObjectDisposedException.ThrowIf(disposed, this);

    private enum FileRead
    {
        Good,
        Missing,
        Damaged,
    }
}
