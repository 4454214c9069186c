using System.Threading.Channels;

namespace Orvandel.Service;

/// <summary>
/// The frames waiting to go out on one connection, drained by that connection's own writer. Adding never waits:
/// a frame that would take the queue past its frame or byte bound is not queued, and the queue is cut instead
/// (the connection's player resyncs on its next connection, as after any drop). So a peer that stops reading costs
/// its own connection, never the request, push or relay that sends to it.
/// </summary>
public sealed class OutgoingQueue
{
    readonly Channel<byte[]> frames = Channel.CreateUnbounded<byte[]>(new UnboundedChannelOptions { SingleReader = true });
    readonly int maxFrames;
    readonly long maxBytes;
    readonly CancellationTokenSource cut = new();
    int queuedFrames;
    long queuedBytes;
    int isCut;

    public OutgoingQueue(int maxFrames, long maxBytes)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(maxFrames, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(maxBytes, 1);
        this.maxFrames = maxFrames;
        this.maxBytes = maxBytes;
    }

    /// <summary>Cancelled when the queue is cut (it overflowed, or <see cref="Cut"/> was called).</summary>
    public CancellationToken CutToken => cut.Token;

    public bool IsCut => Volatile.Read(ref isCut) == 1;

    /// <summary>Frames queued and not yet taken by the writer.</summary>
    public int QueuedFrames => Volatile.Read(ref queuedFrames);

    /// <summary>Queues a frame; false (and the queue cut) when it does not fit or the queue is cut already.</summary>
    public bool TryAdd(byte[] frame)
    {
        if (IsCut)
            return false;
        var count = Interlocked.Increment(ref queuedFrames);
        var bytes = Interlocked.Add(ref queuedBytes, frame.Length);
        if (count > maxFrames || bytes > maxBytes)
        {
            Interlocked.Decrement(ref queuedFrames);
            Interlocked.Add(ref queuedBytes, -frame.Length);
            Cut();
            return false;
        }

        if (frames.Writer.TryWrite(frame))
            return true;
        Interlocked.Decrement(ref queuedFrames);
        Interlocked.Add(ref queuedBytes, -frame.Length);
        return false;
    }

    /// <summary>Ends the queue: nothing more is added, and the writer stops.</summary>
    public void Cut()
    {
        if (Interlocked.Exchange(ref isCut, 1) == 1)
            return;
        frames.Writer.TryComplete();
        try
        {
            cut.Cancel();
        }
        catch (ObjectDisposedException)
        {
        }
    }

    /// <summary>Closes the queue after what is in it (the connection ends normally).</summary>
    public void Complete() => frames.Writer.TryComplete();

    /// <summary>
    /// Sends every queued frame in order through <paramref name="send"/> until the queue completes or is cut; the
    /// connection's writer runs this once.
    /// </summary>
    public async Task Drain(Func<byte[], CancellationToken, ValueTask> send)
    {
        var reader = frames.Reader;
        try
        {
            while (await reader.WaitToReadAsync(cut.Token).ConfigureAwait(false))
            {
                while (reader.TryRead(out var frame))
                {
                    Interlocked.Decrement(ref queuedFrames);
                    Interlocked.Add(ref queuedBytes, -frame.Length);
                    await send(frame, cut.Token).ConfigureAwait(false);
                }
            }
        }
        catch (OperationCanceledException) when (IsCut)
        {
        }
    }
}
