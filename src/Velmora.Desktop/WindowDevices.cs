/*
 * Gives the game PNG copies of the window and write access to the system clipboard.
 * CaptureNextFrame only queues a callback; AfterDraw, which WindowRun.Frame calls before
 * EndDrawing, reads the screen once and passes the same array to each queued callback.
 */
using Raylib_cs;
using Velmora.Engine;
using Velmora.Game.Platform;

namespace Velmora.Desktop;

/// <summary>The window's screen capture and clipboard for the game.</summary>
public sealed class WindowDevices : IScreenCapture, IClipboard
{
    readonly List<Action<byte[]?>> waiting = new();

    public void CaptureNextFrame(Action<byte[]?> done) => waiting.Add(done);

    /// <summary>Called between drawing a frame and presenting it, when the pixels are whole.</summary>
    public unsafe void AfterDraw()
    {
        if (waiting.Count == 0) return;
        // Copied and cleared before the callbacks run, so one that asks for another capture joins
        // the next frame instead of changing the list being walked.
        var callbacks = waiting.ToArray();
        waiting.Clear();
        // Stays null when the read or the encoding fails; the callbacks still run and must accept
        // null.
        byte[]? png = null;
        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromScreen();
        try
        {
            if (image.Width > 0 && image.Height > 0 && image.Data != null)
            {
                var size = 0;
                var ext = ".png"u8.ToArray();
                fixed (byte* e = ext)
                {
                    var data = Raylib.ExportImageToMemory(image, (sbyte*)e, &size);
                    if (data != null && size > 0)
                    {
                        png = new ReadOnlySpan<byte>(data, size).ToArray();
                        Raylib.MemFree(data);
                    }
                }
            }
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
        foreach (var cb in callbacks)
        {
            try { cb(png); }
            catch (Exception ex) { Log.Error($"capture handler failed: {ex}"); }
        }
    }

    public bool SetText(string text)
    {
        Raylib.SetClipboardText(text);
        return true;
    }

}
