using System.Collections.Concurrent;
using System.Diagnostics;

namespace Vorbel.Server.Security;

/// <summary>Thrown when the password hashing queue is full; the request is answered 503 with Retry-After.</summary>
internal sealed class HashingBusyException(int retryAfterSeconds) : Exception("The password hashing queue is full.")
{
    public int RetryAfterSeconds { get; } = retryAfterSeconds;
}

/// <summary>
/// Password hashing (each PBKDF2 check costs a fixed, deliberately large amount of CPU) on a fixed number of threads of its
/// own behind a short queue, instead of on the request threads: a burst of sign-ins and sign-ups then waits its turn while
/// every other endpoint keeps its latency, and when the queue is full the request is refused at once rather than piling up.
/// A request that gives up while queued costs no hashing.
/// </summary>
internal sealed class HashingQueue : IDisposable
{
    private readonly PasswordHasher _hasher;
    private readonly BlockingCollection<Action> _queue;
    private readonly Thread[] _workers;
    private long _averageTicks;
    private int _disposed;

    public HashingQueue(PasswordHasher hasher, int workers, int queueLimit)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(workers, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(queueLimit, 1);
        _hasher = hasher;
        _queue = new BlockingCollection<Action>(new ConcurrentQueue<Action>(), queueLimit);
        _workers = new Thread[workers];
        for (var i = 0; i < workers; i++)
        {
            _workers[i] = new Thread(Work) { IsBackground = true, Name = $"Password hashing {i + 1}" };
            _workers[i].Start();
        }
    }

    /// <summary>The default number of hashing threads: half the processors, 1 to 4, so hashing never takes the whole machine.</summary>
    public static int DefaultWorkers => Math.Clamp(Environment.ProcessorCount / 2, 1, 4);

    /// <summary>A new hash of the password.</summary>
    public Task<string> HashAsync(string password, CancellationToken ct) => RunAsync(() => _hasher.Hash(password), ct);

    /// <summary>Checks the password; on a match with too few iterations also gives the renewed hash.</summary>
    public Task<(bool Ok, string? Rehash)> VerifyAsync(string password, string stored, CancellationToken ct) => RunAsync(() =>
    {
        var ok = _hasher.Verify(password, stored, out var needsRehash);
        return (ok, needsRehash ? _hasher.Hash(password) : null);
    }, ct);

    /// <summary>Spends the time of one check, so an unknown address is not told apart from a wrong password by timing.</summary>
    public Task BurnEquivalentWorkAsync(string password, CancellationToken ct) => RunAsync(() =>
    {
        _hasher.BurnEquivalentWork(password);
        return 0;
    }, ct);

    private Task<T> RunAsync<T>(Func<T> work, CancellationToken ct)
    {
        var done = new TaskCompletionSource<T>(TaskCreationOptions.RunContinuationsAsynchronously);
        void Item()
        {
            if (ct.IsCancellationRequested)
            {
                done.TrySetCanceled(ct);
                return;
            }
            var start = Stopwatch.GetTimestamp();
            try
            {
                done.TrySetResult(work());
            }
            catch (Exception e)
            {
                done.TrySetException(e);
            }
            var took = Stopwatch.GetTimestamp() - start;
            var average = Interlocked.Read(ref _averageTicks);
            Interlocked.Exchange(ref _averageTicks, average == 0 ? took : ((average * 7) + took) / 8);
        }
        if (!_queue.TryAdd(Item)) throw new HashingBusyException(RetryAfterSeconds());
        return done.Task;
    }

    /// <summary>About how long the work already queued takes to drain, in whole seconds, 1 to 30.</summary>
    private int RetryAfterSeconds()
    {
        var seconds = (double)Interlocked.Read(ref _averageTicks) / Stopwatch.Frequency * (_queue.Count + _workers.Length) / _workers.Length;
        return (int)Math.Clamp(Math.Ceiling(seconds), 1, 30);
    }

    private void Work()
    {
        foreach (var item in _queue.GetConsumingEnumerable()) item();
    }

    public void Dispose()
    {
        if (Interlocked.Exchange(ref _disposed, 1) != 0) return;
        _queue.CompleteAdding();
        foreach (var w in _workers) w.Join();
        _queue.Dispose();
    }
}
