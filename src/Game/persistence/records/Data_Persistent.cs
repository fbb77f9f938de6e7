using System.Runtime.ExceptionServices;
using System.Security.Cryptography;
using Zorq.Engine;

namespace Zorq.Game;

/// <summary>
/// Base of every save record: the record identifier, the stored-data object and the file operations. Each
/// record lives in its own file, named by the stored-data class, "_", the file id and ".txt", holding the
/// enciphered binary stream of the stored data and nothing else.
/// </summary>
public abstract class Data_Persistent
{
    /// <summary>The record identifier: -1 for single kinds, the car, blueprint, challenge, series or reward id for list kinds.</summary>
    public int enum_intValue = -1;

    /// <summary>The record's stored-data object (each subclass also keeps it in a typed field).</summary>
    public DAO? genericDAO;

    public const string FileExtension = ".txt";
    public const string TempFileExtension = ".temp_txt";

    // ---- virtual operations ------------------------------------------------------------------------------------

    public virtual void Init(int id)
    {
        enum_intValue = id;
        ManagerSaveGame.SaveGameSystemReady += ResetDirty;
    }

    public virtual void ResetDirty()
    {
        if (genericDAO != null) genericDAO.dirty = false;
    }

    public virtual void DeleteFile() { }

    public virtual void DeleteFile<T>(string optionalString) where T : DAO
    {
        ManagerSaveGame.instance?.WaitForPendingWrites();
        try
        {
            var path = RecordPath(GetFilePath(), typeof(T).Name, optionalString, FileExtension);
            if (ManagerSaveGame.instance?.KeepUnreadableFile(path) == false) return;
            if (!File.Exists(path)) return;
            FileOperations.Notify("delete", path);
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"ZORQ: DAO.DeleteFile Error Deleting {typeof(T).Name}_{optionalString} {e.Message}");
        }
    }

    public virtual void SetDataToFileAndCloud() { }

    /// <summary>Writes the record when it is dirty: stream, cipher, cloud blob, file; then the legacy mirror.</summary>
    public virtual void SetDataToFileAndCloud<T>(string optionalString) where T : DAO
    {
        if (genericDAO is not T dao || !dao.dirty) return;
        string className = dao.GetType().Name;
        bool written = false;
        try
        {
            string dir = GetFilePath();
            string path = RecordPath(dir, className, optionalString, FileExtension);
            string temp = RecordPath(dir, className, optionalString, TempFileExtension);
            byte[] bytes = RecordCipher.Encrypt(StoredDataCodec.Serialize(dao));
            ManagerSaveGame.instance?.currentCloudData.AddValue(CloudKey(className, optionalString), bytes);
            if (ManagerSaveGame.instance?.KeepUnreadableFile(path) == false)
                throw new IOException("the unreadable file it would replace could not be set aside");
            // Written beside the record, flushed, then renamed over it: the old file stays until the new one is whole.
            SafeFile.WriteReplace(path, temp, bytes, e =>
            {
                Log.Warning($"ZORQ: DAO.SetDataToFileAndCloud  Error Saving {className}_{optionalString} {e.Message}");
                dao.dirty = true;
                ProgressNotices.NoteSaveFailure(e);
            }, together: true);
            written = true;
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Log.Warning($"ZORQ: DAO.SetDataToFileAndCloud  Error Saving {className}_{optionalString} {e.Message}");
            ProgressNotices.NoteSaveFailure(e);
        }

        try { SetPlayerPref(); }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Log.Warning($"ZORQ: DAO.SetPlayerPref Error Mirroring {className}_{optionalString} {e.Message}");
        }
        // A record whose file was not written stays dirty, so the next save tries again.
        dao.dirty = !written;
    }

    public virtual void SetDataToFileFromCloud() { }

    /// <summary>Writes the record file from the save manager's current cloud blob, unchanged (already enciphered).</summary>
    public virtual void SetDataToFileFromCloud<T>(string optionalString) where T : DAO
    {
        var blob = ManagerSaveGame.instance?.currentCloudData;
        var bytes = blob?.GetValueFromKey(CloudKey(typeof(T).Name, optionalString));
        if (bytes is null) return;
        try
        {
            string dir = GetFilePath();
            string path = RecordPath(dir, typeof(T).Name, optionalString, FileExtension);
            if (ManagerSaveGame.instance?.KeepUnreadableFile(path) == false)
                throw new IOException("the unreadable file it would replace could not be set aside");
            // Same replacement as a normal write: a file that exists is never truncated in place.
            SafeFile.WriteReplace(path, RecordPath(dir, typeof(T).Name, optionalString, TempFileExtension), bytes,
                e => CloudWriteFailed<T>(optionalString, e), together: true);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            CloudWriteFailed<T>(optionalString, e);
        }
        if (genericDAO != null) genericDAO.dirty = false;
    }

    /// <summary>A record file that could not be written from the cloud blob: logged and listed with the save manager.</summary>
    private static void CloudWriteFailed<T>(string optionalString, Exception e) where T : DAO
    {
        Log.Warning($"ZORQ: DAO.SetDataToFileAndCloud Error Saving {typeof(T).Name}_{optionalString} {e.Message}");
        ManagerSaveGame.instance?.errorsWritingCloudData.Add(CloudKey(typeof(T).Name, optionalString));
    }

    public virtual bool GetDataFromFile() => false;

    /// <summary>The read of the record's file that the save manager may run ahead of the load; null when the record has none.</summary>
    public virtual RecordFileRead? PlanFileRead() => null;

    /// <summary>The read of this record's file of stored class <typeparamref name="T"/>, for <see cref="PlanFileRead()"/>.</summary>
    protected RecordFileRead PlanFileRead<T>(string optionalString) where T : DAO
        => new(RecordPath(GetFilePath(), typeof(T).Name, optionalString, FileExtension), typeof(T), plain => StoredDataCodec.Deserialize<T>(plain));

    /// <summary>A read already run for this record's next load; taken (and dropped) by the next <c>GetDataFromFile</c>.</summary>
    private RecordFileRead? _readAhead;

    internal void SetReadAhead(RecordFileRead? read) => _readAhead = read;

    /// <summary>Reads the record file into the record. False for a missing file (no error) and for a bad one (error registered).</summary>
    public virtual bool GetDataFromFile<T>(ref T tDAO, string optionalString) where T : DAO
    {
        string className = typeof(T).Name;
        string path;
        var readAhead = _readAhead;
        _readAhead = null;
        // A read run ahead was planned after the save files were complete; a read on the spot waits for them here.
        if (readAhead is null) ManagerSaveGame.instance?.WaitForPendingWrites();
        try
        {
            path = RecordPath(GetFilePath(), className, optionalString, FileExtension);
            // A read run ahead is used only when it is of this very file and class; otherwise the file is read here.
            if (readAhead is null || readAhead.Path != path || readAhead.DaoType != typeof(T)) readAhead = null;
            if (readAhead is { Missing: true }) return false;
            if (readAhead is null && !File.Exists(path) && !Directory.Exists(path)) return false;
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            return Failed<T>(optionalString, e);
        }

        try
        {
            byte[] stored;
            T obj;
            if (readAhead is not null)
            {
                // What failed ahead fails here, through the same handlers as a read on the spot.
                if (readAhead.Error is { } error) ExceptionDispatchInfo.Throw(error);
                stored = readAhead.Stored!;
                obj = (T)readAhead.Value!;
            }
            else
            {
                stored = ReadRecordFile(path) ?? throw new FileNotFoundException("the record file is gone", path);
                obj = StoredDataCodec.Deserialize<T>(RecordCipher.Decrypt(stored));
            }
            // A valid file copied under another record's name is not this record's.
            if (StoredIdentifier(obj) is int storedId && storedId != enum_intValue)
                throw new RecordFormatException($"the file holds the record with identifier {storedId}, not {enum_intValue}");
            tDAO = obj;
            genericDAO = obj;
            ManagerSaveGame.instance?.currentCloudData.AddValue(CloudKey(className, optionalString), stored);
            return true;
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            return false;
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            ManagerSaveGame.instance?.RegisterUnreadableFile(path);
            return Failed<T>(optionalString, e);
        }
    }

    /// <summary>
    /// The key under which this record's file goes into the cloud copy, and a check of an entry for it: throws unless
    /// <paramref name="stored"/> is a readable record file of this very record (its class and identifier).
    /// </summary>
    internal string? CloudKeyOfFile() => PlanFileRead() is { } read ? Path.GetFileNameWithoutExtension(read.Path) : null;

    internal void CheckStoredBytes(byte[] stored)
    {
        var read = PlanFileRead() ?? throw new RecordFormatException("the record has no file");
        var dao = read.Decode(stored);
        if (StoredIdentifier(dao) is int storedId && storedId != enum_intValue)
            throw new RecordFormatException($"the entry holds the record with identifier {storedId}, not {enum_intValue}");
    }

    /// <summary>The record identifier that a list kind's stored data carries; null for the single kinds.</summary>
    protected virtual int? StoredIdentifier(DAO dao) => null;

    private static bool Failed<T>(string optionalString, Exception e) where T : DAO
    {
        Log.Warning($"ZORQ: DAO.GetDataFromFile Error Loading {typeof(T).Name}_{optionalString} {e.Message}");
        if (ManagerSaveGame.instance is { } m) m.RegisterError<T>(optionalString);
        return false;
    }

    /// <summary>The legacy mirror: copies some values into the legacy preferences table.</summary>
    public virtual void SetPlayerPref() { }

    /// <summary>The record directory, queried anew by every operation.</summary>
    public virtual string GetFilePath() => RecordDirectory.GetRecordDirectory();

    // ---- static operations -------------------------------------------------------------------------------------

    public static DES SetCrypt() => RecordCipher.Create();

    public static byte[] key() => (byte[])PersistenceSettings.Current.RecordKey.Clone();

    public static byte[] iv() => (byte[])PersistenceSettings.Current.RecordIv.Clone();

    /// <summary>A record file is a few hundred bytes; anything past this size is not one.</summary>
    public const long MaxRecordFileBytes = 1 << 20;

    /// <summary>
    /// The bytes of a record file; null when there is none. Throws when something else is there (a folder, a pipe,
    /// a device, an empty file or one too long to be a record file), which makes the record unreadable.
    /// </summary>
    internal static byte[]? ReadRecordFile(string path)
    {
        var read = SafeFileRead.Bytes(path, MaxRecordFileBytes);
        if (read.Status == FileReadStatus.Missing) return null;
        if (read.IsRefused) throw new IOException("The record file " + read.Problem + ".");
        return read.Bytes;
    }

    /// <summary>The whole content of an open file, from its first byte.</summary>
    public static byte[] GetByteArrayFromStream(Stream stream)
    {
        stream.Seek(0, SeekOrigin.Begin);
        long length = stream.Length;
        if (length > MaxRecordFileBytes) throw new IOException($"The file is {length} bytes long, too long for a record file.");
        var bytes = new byte[length];
        stream.ReadExactly(bytes);
        return bytes;
    }

    /// <summary>The enciphered stream of a stored-data object, as a record file holds it.</summary>
    public static byte[] EncodeRecord(DAO dao) => RecordCipher.Encrypt(StoredDataCodec.Serialize(dao));

    /// <summary>The stored-data object of a record file's bytes; throws when they are not a record of class <typeparamref name="T"/>.</summary>
    public static T DecodeRecord<T>(byte[] stored) where T : DAO => StoredDataCodec.Deserialize<T>(RecordCipher.Decrypt(stored));

    public static string RecordFileName(string className, string optionalString) => className + "_" + optionalString + FileExtension;

    public static string CloudKey(string className, string optionalString) => className + "_" + optionalString;

    private static string RecordPath(string dir, string className, string optionalString, string extension)
        => Path.Combine(dir, className + "_" + optionalString + extension);
}
