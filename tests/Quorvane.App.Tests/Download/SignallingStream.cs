namespace Quorvane.App.Tests.Download;

/// <summary>A file stream that signals once a number of bytes has been written, so a test can look at a transfer mid-way.</summary>
internal sealed class SignallingStream : Stream
{
    private readonly FileStream _inner;
    private readonly long _signalAt;

    public SignallingStream(string path, long signalAt)
    {
        _inner = new FileStream(path, FileMode.CreateNew, FileAccess.Write);
        _signalAt = signalAt;
    }

    public TaskCompletionSource Reached { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);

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
        _inner.Write(buffer, offset, count);
        if (_inner.Position >= _signalAt)
        {
            // Completed from the writer's thread after its write returns to the transfer, which
            // counts the bytes right after; the waiting test steps a frame first.
            Reached.TrySetResult();
        }
    }

    public override void Flush() => _inner.Flush();

    public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();

    public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();

    public override void SetLength(long value) => throw new NotSupportedException();

    protected override void Dispose(bool disposing)
    {
        if (disposing)
        {
            _inner.Dispose();
        }

        base.Dispose(disposing);
    }
}
