namespace Velmora.Desktop;

/// <summary>Writes an encoded picture so that every failure, a full disk included, is seen.</summary>
public static class ScreenshotFile
{
    /// <summary>Returns an error text, or null once the bytes are on the disk.</summary>
    public static string? Write(string path, ReadOnlySpan<byte> bytes)
    {
        try
        {
            var dir = Path.GetDirectoryName(path);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            using (var fs = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                fs.Write(bytes);
                // A buffered write can fail only here, when the disk is full.
                fs.Flush(flushToDisk: true);
            }
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // No half-written picture left to look like a result.
            try { if (new FileInfo(path) is { Exists: true, LinkTarget: null }) File.Delete(path); }
            catch (Exception cleanup) when (cleanup is IOException or UnauthorizedAccessException) { }
            return $"could not write {path}: {e.Message}";
        }
    }
}
