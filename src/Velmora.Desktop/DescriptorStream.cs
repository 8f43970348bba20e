using System.Runtime.InteropServices;

namespace Velmora.Desktop;

/// <summary>
/// Writes straight to a file descriptor with write(2). A file stream keeps its own position and
/// writes at it, so on a plain file (`> f`, or `> f 2>&1`) its lines and everyone else's writes
/// through the same open file land on top of each other; write(2) moves the shared position.
/// </summary>
public sealed class DescriptorStream(int fd, bool ownsDescriptor = true) : Stream
{
    const int EINTR = 4, EAGAIN = 11;

    public override bool CanRead => false;
    public override bool CanSeek => false;
    public override bool CanWrite => true;
    public override long Length => throw new NotSupportedException();
    public override long Position { get => throw new NotSupportedException(); set => throw new NotSupportedException(); }
    public override void Flush() { }
    public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();
    public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
    public override void SetLength(long value) => throw new NotSupportedException();

    public override void Write(byte[] buffer, int offset, int count) => Write(buffer.AsSpan(offset, count));

    public override unsafe void Write(ReadOnlySpan<byte> buffer)
    {
        fixed (byte* start = buffer)
        {
            var done = 0;
            while (done < buffer.Length)
            {
                var n = Stdio.Write(fd, start + done, (nuint)(buffer.Length - done));
                if (n >= 0) { done += (int)n; continue; }
                var errno = Marshal.GetLastPInvokeError();
                if (errno is EINTR) continue;
                if (errno is EAGAIN) { Thread.Sleep(1); continue; }
                // A closed pipe (EPIPE), a full disk (ENOSPC): the caller stops replying.
                throw new IOException($"standard output: {Marshal.GetPInvokeErrorMessage(errno)}", errno);
            }
        }
    }

    protected override void Dispose(bool disposing)
    {
        // A close that fails leaves nothing to do at this point; the descriptor is gone either way.
        if (ownsDescriptor && fd >= 0) _ = Stdio.Close(fd);
        base.Dispose(disposing);
    }
}
