using System.Diagnostics;

namespace Quorvane.ContentServer;

/// <summary>
/// Sends the body in small pieces, each one no earlier than the rate allows, so that a body of
/// n bytes takes at least (n - one piece) / rate. The rate is read before every piece, so a
/// change on the running host applies to transfers already under way.
/// </summary>
internal sealed class ThrottledBody : ResponseBodyFilter
{
    // Pieces of about a twentieth of a second keep the flow even without flooding timers.
    private const int PiecesPerSecond = 20;
    private const int MaxPiece = 64 * 1024;

    private readonly Func<int> _bytesPerSecond;
    private long _nextPieceAt = -1;

    public ThrottledBody(Stream inner, Func<int> bytesPerSecond)
        : base(inner)
    {
        _bytesPerSecond = bytesPerSecond;
    }

    public override async ValueTask WriteAsync(ReadOnlyMemory<byte> buffer, CancellationToken cancellationToken = default)
    {
        while (!buffer.IsEmpty)
        {
            var rate = Math.Max(1, _bytesPerSecond());
            var piece = buffer[..Math.Min(buffer.Length, Math.Clamp(rate / PiecesPerSecond, 1, MaxPiece))];

            var now = Stopwatch.GetTimestamp();
            if (_nextPieceAt < 0 || _nextPieceAt < now)
                _nextPieceAt = now; // no credit is saved up while the copy was slow
            while (now < _nextPieceAt)
            {
                await Task.Delay(Stopwatch.GetElapsedTime(now, _nextPieceAt), cancellationToken);
                now = Stopwatch.GetTimestamp();
            }

            await Inner.WriteAsync(piece, cancellationToken);
            await Inner.FlushAsync(cancellationToken);
            _nextPieceAt += (long)((double)piece.Length * Stopwatch.Frequency / rate);
            buffer = buffer[piece.Length..];
        }
    }
}
