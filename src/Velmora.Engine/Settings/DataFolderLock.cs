namespace Velmora.Engine;

/// <summary>
/// One process per data folder: two games saving into one settings file would undo each other's
/// values. The lock is an exclusive hold on a file in the folder, which the system drops when the
/// process ends however it ends, so a killed game never leaves the folder locked.
/// </summary>
public sealed class DataFolderLock : IDisposable
{
    public const string FileName = "velmora.lock";

    readonly FileStream file;

    DataFolderLock(FileStream file) => this.file = file;

    /// <summary>Takes the folder, making it if needed; throws <see cref="DataFolderBusyException"/> when another process has it.</summary>
    public static DataFolderLock Acquire(string folder)
    {
        Directory.CreateDirectory(folder);
        var path = Path.Combine(folder, FileName);
        try
        {
            // FileShare.None is an exclusive advisory lock on Unix and a sharing lock on Windows.
            return new DataFolderLock(new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None));
        }
        catch (IOException) when (File.Exists(path))
        {
            throw new DataFolderBusyException(folder);
        }
    }

    public void Dispose() => file.Dispose();
}
