namespace Kestrelmoor.Server.Security;

/// <summary>
/// Bounds the password-hashing work of the whole service: a few hashes at once, a short queue behind
/// them, and a refusal when the queue is full, so log-ins and registrations from everywhere cannot keep
/// every core busy. Urgent work (a log-in in its account's own lane) waits at the front of the queue
/// and is never refused for a full queue.
/// </summary>
public sealed class HashingPool(int concurrency, int queueLimit)
{
    private readonly object gate = new();
    private readonly LinkedList<TaskCompletionSource> urgentWaiting = new();
    private readonly LinkedList<TaskCompletionSource> waiting = new();
    private readonly int concurrency = Math.Max(1, concurrency);
    private readonly int queueLimit = Math.Max(0, queueLimit);
    private int running;
    private long completed;

    /// <summary>Pieces of work run to their end so far.</summary>
    public long Completed => Interlocked.Read(ref completed);

    /// <summary>
    /// Runs <paramref name="work"/> when a slot is free. False (and the work not run) when the queue is
    /// full; cancelled while waiting, the work is not run either.
    /// </summary>
    public async Task<(bool ran, T result)> RunAsync<T>(Func<T> work, bool urgent, CancellationToken cancel)
    {
        TaskCompletionSource? turn = null;
        LinkedListNode<TaskCompletionSource>? node = null;
        lock (gate)
        {
            if (running < concurrency)
            {
                running++;
            }
            else if (!urgent && waiting.Count >= queueLimit)
            {
                return (false, default!);
            }
            else
            {
                turn = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
                node = (urgent ? urgentWaiting : waiting).AddLast(turn);
            }
        }
        if (turn != null)
        {
            using (cancel.Register(() =>
            {
                lock (gate)
                {
                    // Still waiting: leave the queue. Already handed a slot: the slot is used below.
                    if (node!.List != null)
                    {
                        node.List.Remove(node);
                        turn.TrySetCanceled(cancel);
                    }
                }
            }))
            {
                await turn.Task.ConfigureAwait(false);
            }
        }
        try
        {
            var result = work();
            Interlocked.Increment(ref completed);
            return (true, result);
        }
        finally
        {
            Release();
        }
    }

    /// <summary>Hands the slot to the next in line (urgent first), or frees it.</summary>
    private void Release()
    {
        lock (gate)
        {
            var next = urgentWaiting.First ?? waiting.First;
            if (next == null)
            {
                running--;
                return;
            }
            next.List!.Remove(next);
            next.Value.TrySetResult();
        }
    }
}
