namespace Velmora.Engine;

/// <summary>Reads a content file, turning every way a read can fail into the file-and-place message.</summary>
public static class ContentFile
{
    public static string Read(string path)
    {
        try
        {
            return File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new ContentException(path, "file", Directory.Exists(path) ? "is a folder, not a file" : "could not be read: " + e.Message);
        }
    }

    /// <summary>
    /// The files of a content folder with this extension, sorted. Anything else of that name (a
    /// folder called x.json) is refused rather than passed over, which would drop its content without a word.
    /// </summary>
    public static string[] List(string folder, string extension)
    {
        string[] entries;
        try { entries = Directory.GetFileSystemEntries(folder, "*" + extension); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new ContentException(folder, "folder", "could not be read: " + e.Message);
        }
        var files = entries.Where(e => e.EndsWith(extension, StringComparison.Ordinal)).OrderBy(e => e, StringComparer.Ordinal).ToArray();
        foreach (var entry in files)
            if (Directory.Exists(entry)) throw new ContentException(entry, "file", "is a folder, not a file");
        return files;
    }
}
