/*
 * Plays a log file whose device has no room left: both Write overloads end in Fail, which counts
 * the attempt and throws, while Flush succeeds and reading, seeking and resizing are unsupported.
 */
namespace Whiskerfling.Engine.Tests.Diagnostics;

/// <summary>A file on a full disk: it opens, and every write fails as the system reports ENOSPC.</summary>
internal sealed class FullDiskStream : Stream
{
    public int FailedWrites { get; private set; }

    public override bool CanRead => false;
    public override bool CanSeek => false;
    public override bool CanWrite => true;
    public override long Length => 0;

    public override long Position
    {
        get => 0;
        set => throw new NotSupportedException();
    }

    public override void Write(byte[] buffer, int offset, int count) => Fail();

    public override void Write(ReadOnlySpan<byte> buffer) => Fail();

    public override void Flush()
    {
    }

    public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();
    public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
    public override void SetLength(long value) => throw new NotSupportedException();

    private void Fail()
    {
        // Counted before the throw, so a test can see how often the caller tried although no write
        // returns normally.
        FailedWrites++;
        throw new IOException("No space left on device", 28);
    }
}
