namespace Velmora.Engine;

/// <summary>Another process holds the data folder.</summary>
public sealed class DataFolderBusyException(string folder)
    : Exception($"the data folder {folder} is in use by another Velmora; close that one first, or pass another --data-dir")
{
    public string Folder { get; } = folder;
}
