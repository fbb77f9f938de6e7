namespace Zorq.Game;

/// <summary>
/// One record file read, deciphered and decoded away from the main thread, ahead of the load that registers it.
/// <see cref="Run"/> touches nothing but the file, its thread's cipher object and the new stored-data object; the
/// record takes the outcome on the main thread (<see cref="Data_Persistent.GetDataFromFile{T}"/>), where the
/// cloud blob, the error list and the log are written exactly as for a read on the spot.
/// </summary>
public sealed class RecordFileRead
{
    private readonly Func<byte[], DAO> _decode;

    internal RecordFileRead(string path, Type daoType, Func<byte[], DAO> decode)
    {
        Path = path;
        DaoType = daoType;
        _decode = decode;
    }

    /// <summary>The record file.</summary>
    public string Path { get; }
    /// <summary>The stored class the file must hold.</summary>
    public Type DaoType { get; }

    /// <summary>True when there was no file.</summary>
    public bool Missing { get; private set; }
    /// <summary>The file's bytes as stored, once read and decoded.</summary>
    public byte[]? Stored { get; private set; }
    /// <summary>The decoded stored-data object.</summary>
    public DAO? Value { get; private set; }
    /// <summary>What the read, the decipher or the decode threw; rethrown when the record takes the outcome.</summary>
    public Exception? Error { get; private set; }

    /// <summary>Deciphers and decodes a record file's bytes as this read's stored class; throws when they are not one.</summary>
    internal DAO Decode(byte[] stored) => _decode(RecordCipher.Decrypt(stored));

    /// <summary>Reads the file with the running thread's cipher object (cipher objects are not shared between threads).</summary>
    public void Run(PersistenceSettings settings)
    {
        try
        {
            if (Data_Persistent.ReadRecordFile(Path) is not { } stored)
            {
                Missing = true;
                return;
            }
            Value = _decode(RecordCipher.Decrypt(stored, settings));
            Stored = stored;
        }
        catch (Exception e)
        {
            Error = e;
        }
    }
}
