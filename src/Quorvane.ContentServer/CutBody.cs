namespace Quorvane.ContentServer;

/// <summary>
/// Passes on the first half of the announced body, pushes it out, then stops the copy with a
/// <see cref="BodyCutException"/>. The response then ends short of its Content-Length, so the
/// server closes the connection after sending what was written: the client has the full
/// length in its headers and a body that ends early.
/// </summary>
/// <remarks>
/// Aborting the connection instead would reset it, and a reset lets the client's system drop
/// data it has received but not yet read, headers included.
/// </remarks>
internal sealed class CutBody : ResponseBodyFilter
{
    private readonly Func<long?> _announcedLength;
    private long _remaining = -1;
    private bool _cut;

    public CutBody(Stream inner, Func<long?> announcedLength)
        : base(inner)
    {
        _announcedLength = announcedLength;
    }

    public override async ValueTask WriteAsync(ReadOnlyMemory<byte> buffer, CancellationToken cancellationToken = default)
    {
        if (_cut)
            throw new BodyCutException();
        if (_remaining < 0)
            _remaining = (_announcedLength() ?? 0) / 2;

        var passed = (int)Math.Min(buffer.Length, _remaining);
        if (passed > 0)
        {
            await Inner.WriteAsync(buffer[..passed], cancellationToken);
            _remaining -= passed;
        }
        if (_remaining > 0)
            return;

        await Inner.FlushAsync(cancellationToken);
        _cut = true;
        throw new BodyCutException();
    }
}
