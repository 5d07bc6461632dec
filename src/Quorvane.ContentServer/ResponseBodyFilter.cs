namespace Quorvane.ContentServer;

/// <summary>
/// A write-only stream put between the file copy and the real response body, to alter how the
/// body goes out (its pace, or where it stops) without touching range handling or headers.
/// </summary>
internal abstract class ResponseBodyFilter : Stream
{
    protected ResponseBodyFilter(Stream inner)
    {
        Inner = inner;
    }

    protected Stream Inner { get; }

    public override bool CanRead => false;

    public override bool CanSeek => false;

    public override bool CanWrite => true;

    public override long Length => throw new NotSupportedException();

    public override long Position
    {
        get => throw new NotSupportedException();
        set => throw new NotSupportedException();
    }

    public override void Flush() => Inner.Flush();

    public override Task FlushAsync(CancellationToken cancellationToken) => Inner.FlushAsync(cancellationToken);

    public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();

    public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();

    public override void SetLength(long value) => throw new NotSupportedException();

    // The response body is written asynchronously only; a synchronous write would block a
    // server thread for the whole throttled transfer.
    public override void Write(byte[] buffer, int offset, int count) =>
        throw new NotSupportedException("the response body is written asynchronously only");

    public override Task WriteAsync(byte[] buffer, int offset, int count, CancellationToken cancellationToken) =>
        WriteAsync(buffer.AsMemory(offset, count), cancellationToken).AsTask();

    public abstract override ValueTask WriteAsync(ReadOnlyMemory<byte> buffer, CancellationToken cancellationToken = default);
}
