/*
 * Tests PcmRingBuffer for sample order on one thread and for shutdown with a second thread blocked
 * in Write. Write returns true once the samples are stored and false after Close; Read returns how
 * many samples it delivered.
 */
using Quorvane.Media;


namespace Quorvane.Platform.Tests.Media;

public sealed class PcmRingBufferTests
{
    [Fact]
    public void Samples_come_out_in_order_across_the_wrap()
    {
        var ring = new PcmRingBuffer(5);
        var output = new List<short>();
        var buffer = new short[4];
        short next = 0;
        // Writes of 1, 2, 3, 1, 2, 3, 1 make 13 samples through 5 places, which forces a wrap. At
        // most 4 are held at once, so Write never has to wait on this single thread.
        for (var round = 0; round < 7; round++)
        {
            var chunk = new short[1 + round % 3];
            for (var i = 0; i < chunk.Length; i++)
            {
                chunk[i] = next++;
            }

            Assert.True(ring.Write(chunk));
            var n = ring.Read(buffer.AsSpan(0, 1 + round % 4));
            output.AddRange(buffer.AsSpan(0, n).ToArray());
        }

        while (ring.Read(buffer) is var n and > 0)
        {
            output.AddRange(buffer.AsSpan(0, n).ToArray());
        }

        Assert.Equal(Enumerable.Range(0, next).Select(i => (short)i), output);
    }

    [Fact]
    public async Task Close_releases_a_writer_waiting_for_room()
    {
        var ring = new PcmRingBuffer(4);
        Assert.True(ring.Write(new short[4]));
        var writer = Task.Factory.StartNew(() => ring.Write(new short[3]), TaskCreationOptions.LongRunning);

        // Closing before the writer is blocked would test only a write to a closed ring.
        Assert.True(SpinWait.SpinUntil(() => ring.WaitingWriters == 1, Waits.Limit), "the writer waits while the ring is full");
        ring.Close();

        Assert.False(await writer.WaitAsync(Waits.Limit));
        Assert.False(ring.Write(new short[1]));
        // The four samples stored earlier were never read, so Close drops them.
        Assert.Equal(0, ring.Count);
    }
}
