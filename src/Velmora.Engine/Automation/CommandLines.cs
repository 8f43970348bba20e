using System.Text;

namespace Velmora.Engine;

/// <summary>
/// Splits the driver's input into commands at line feeds only. A carriage return ends a line only
/// as part of CR LF: a lone one is part of the text, as JSON takes it for white space.
/// </summary>
public static class CommandLines
{
    public static IEnumerable<string> Read(TextReader reader)
    {
        var line = new StringBuilder();
        var buffer = new char[8192];
        int n;
        while ((n = reader.Read(buffer, 0, buffer.Length)) > 0)
        {
            for (var i = 0; i < n; i++)
            {
                var c = buffer[i];
                if (c != '\n') { line.Append(c); continue; }
                if (line.Length > 0 && line[^1] == '\r') line.Length--;
                yield return line.ToString();
                line.Clear();
            }
        }
        if (line.Length > 0) yield return line.ToString();
    }
}
