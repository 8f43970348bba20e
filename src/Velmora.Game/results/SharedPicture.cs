using System.Globalization;

namespace Velmora.Game.Results;

/// <summary>Where shared captures go and how they are written.</summary>
public static class SharedPicture
{
    /// <summary>The player's pictures folder (XDG PICTURES), else the game's data folder.</summary>
    public static string Folder(Func<string, string?>? env = null)
    {
        env ??= Environment.GetEnvironmentVariable;
        var home = env("HOME") ?? Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        var fromXdg = env("XDG_PICTURES_DIR");
        if (string.IsNullOrWhiteSpace(fromXdg))
        {
            var config = env("XDG_CONFIG_HOME");
            if (string.IsNullOrWhiteSpace(config) || !Path.IsPathRooted(config)) config = Path.Combine(home, ".config");
            fromXdg = ReadUserDir(Path.Combine(config, "user-dirs.dirs"), "XDG_PICTURES_DIR", home);
        }
        if (!string.IsNullOrWhiteSpace(fromXdg) && Path.IsPathRooted(fromXdg) && Directory.Exists(fromXdg)) return fromXdg;
        return DataFolder.Resolve(GameBoot.DataDir);
    }

    /// <summary>One entry of a user-dirs file: NAME="$HOME/Pictures" or an absolute path.</summary>
    public static string? ReadUserDir(string file, string name, string home)
    {
        string[] lines;
        try { lines = File.ReadAllLines(file); }
        catch (IOException) { return null; }
        catch (UnauthorizedAccessException) { return null; }
        foreach (var raw in lines)
        {
            var line = raw.Trim();
            if (!line.StartsWith(name + "=", StringComparison.Ordinal)) continue;
            var v = line[(name.Length + 1)..].Trim().Trim('"');
            if (v.StartsWith("$HOME", StringComparison.Ordinal)) v = home + v[5..];
            return v;
        }
        return null;
    }

    /// <summary>
    /// Writes the picture under a new name (never over an older capture); a folder that cannot be
    /// written gives the reason, not an exception.
    /// </summary>
    public static (string? path, string? error) Save(byte[] png, string folder, DateTime now)
    {
        var stem = "Velmora-" + now.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        string? tmp = null;
        try
        {
            Directory.CreateDirectory(folder);
            var path = Path.Combine(folder, stem + ".png");
            for (var i = 2; File.Exists(path); i++) path = Path.Combine(folder, $"{stem}-{i}.png");
            tmp = path + ".part";
            using (var f = new FileStream(tmp, FileMode.CreateNew, FileAccess.Write))
            {
                f.Write(png);
                f.Flush(flushToDisk: true);
            }
            File.Move(tmp, path);
            tmp = null;
            return (path, null);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            return (null, $"{folder}: {e.Message}");
        }
        finally
        {
            if (tmp != null) { try { File.Delete(tmp); } catch (IOException) { } catch (UnauthorizedAccessException) { } }
        }
    }
}
