/*
 * Passes writes on to a newly created file until one would exceed a byte limit, then throws the
 * error of a full disk. FaultTests plugs it into the manager through OpenTempFile, so a download
 * fails with part of its body already written.
 */
namespace Quorvane.App.Tests.Download;

/// <summary>A file stream that fails like a full disk once a number of bytes has been written.</summary>
internal sealed class FailingStream : Stream
{
    private readonly FileStream _inner;
    private readonly long _failAfter;

    public FailingStream(string path, long failAfter)
    {
        _inner = new FileStream(path, FileMode.CreateNew, FileAccess.Write);
        _failAfter = failAfter;
    }

    public override bool CanRead => false;

    public override bool CanSeek => false;

    public override bool CanWrite => true;

    public override long Length => _inner.Length;

    public override long Position
    {
        get => _inner.Position;
        set => throw new NotSupportedException();
    }

    public override void Write(byte[] buffer, int offset, int count)
    {
        // The check comes before the write, so a refused block leaves nothing behind. With a limit
        // of 1,000,000, a block of 65,536 at position 983,040 would end at 1,048,576 and is
        // refused; ending exactly at the limit is allowed.
        if (_inner.Position + count > _failAfter)
        {
            throw new IOException("No space left on device");
        }

        _inner.Write(buffer, offset, count);
    }

    public override void Flush() => _inner.Flush();

    public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();

    public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();

    public override void SetLength(long value) => throw new NotSupportedException();

    protected override void Dispose(bool disposing)
    {
        if (disposing)
        {
            // Closes the file handle, without which some systems would refuse to delete the file.
            _inner.Dispose();
        }

        base.Dispose(disposing);
    }
}
