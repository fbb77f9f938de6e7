namespace Zorq.Engine;

/// <summary>
/// A watch on the save files' operations: the code that creates, writes, moves or deletes a save file announces
/// each operation here just before it runs it. Nothing listens in the game; the crash tools count the operations
/// (from any thread) to stop the process at a chosen one.
/// </summary>
public static class FileOperations
{
    static FileOperations() => EngineContext.RegisterStaticReset(() => Starting = null);

    /// <summary>Called with the operation ("create", "write", "move", "delete", "copy") and the file, before it runs; cleared with each new engine context.</summary>
    public static Action<string, string>? Starting { get; set; }

    /// <summary>Announces an operation that is about to run.</summary>
    public static void Notify(string operation, string path) => Starting?.Invoke(operation, path);
}
