using System.Diagnostics;
using System.Threading.Channels;

namespace Pedalora.Server.Verification;

/// <summary>A fixed number of worker threads that replay submitted runs, fed by a bounded queue. A
/// flood of submissions waits in the queue (or is told to come back when it is full) instead of
/// taking the thread pool that answers every other request.</summary>
public sealed class VerificationPool : IDisposable
{
    private readonly Channel<Job> _queue;
    private readonly Thread[] _workers;
    private readonly IRunVerifier _verifier;
    private readonly TimeSpan _timeLimit;
    private readonly ILogger<VerificationPool> _log;
    private int _waiting;

    public VerificationPool(IRunVerifier verifier, ServerSettings settings, ILogger<VerificationPool> log)
    {
        _verifier = verifier;
        _timeLimit = settings.VerifyTimeLimit;
        _log = log;
        _queue = Channel.CreateBounded<Job>(new BoundedChannelOptions(settings.VerifyQueueLength)
        {
            FullMode = BoundedChannelFullMode.Wait,
            SingleReader = false,
            SingleWriter = false,
        });
        _workers = new Thread[settings.VerifyWorkers];
        for (int i = 0; i < _workers.Length; i++)
        {
            _workers[i] = new Thread(Work) { IsBackground = true, Name = $"verify-{i}" };
            _workers[i].Start();
        }
    }

    public int Workers => _workers.Length;
    /// <summary>Runs queued or being replayed right now.</summary>
    public int Waiting => Volatile.Read(ref _waiting);
    /// <summary>Runs queued and not yet taken by a worker.</summary>
    public int Queued => _queue.Reader.Count;

    /// <summary>Queues a replay and waits for its verdict; null when the queue is full.</summary>
    public Task<RunVerdict>? TryVerify(byte[] replay, CancellationToken ct)
    {
        var job = new Job(replay, ct);
        if (!_queue.Writer.TryWrite(job)) return null;
        Interlocked.Increment(ref _waiting);
        return job.Done.Task;
    }

    private void Work()
    {
        var reader = _queue.Reader;
        while (true)
        {
            Job job;
            try
            {
                if (!reader.WaitToReadAsync().AsTask().GetAwaiter().GetResult()) return;
                if (!reader.TryRead(out job!)) continue;
            }
            catch (ChannelClosedException)
            {
                return;
            }
            try
            {
                if (job.Cancel.IsCancellationRequested)
                {
                    job.Done.TrySetCanceled(job.Cancel);
                    continue;
                }
                using var limit = CancellationTokenSource.CreateLinkedTokenSource(job.Cancel);
                limit.CancelAfter(_timeLimit);
                long started = Stopwatch.GetTimestamp();
                RunVerdict verdict;
                try
                {
                    verdict = _verifier.Verify(job.Replay, new VerifyLimits(StepCap.For(job.Replay.Length)), limit.Token);
                }
                catch (OperationCanceledException) when (!job.Cancel.IsCancellationRequested)
                {
                    verdict = RunVerdict.Rejected("the replay took too long to verify");
                }
                _log.LogDebug("Replay of {Bytes} bytes checked in {Milliseconds:F1} ms: {Verified}",
                    job.Replay.Length, Stopwatch.GetElapsedTime(started).TotalMilliseconds, verdict.IsVerified);
                job.Done.TrySetResult(verdict);
            }
            catch (OperationCanceledException)
            {
                job.Done.TrySetCanceled();
            }
            catch (Exception ex)
            {
                // a fault in the simulation refuses this one run and keeps the worker alive
                _log.LogError(ex, "Verifying a replay of {Bytes} bytes failed", job.Replay.Length);
                job.Done.TrySetResult(RunVerdict.Rejected("the replay could not be verified"));
            }
            finally
            {
                Interlocked.Decrement(ref _waiting);
            }
        }
    }

    public void Dispose()
    {
        _queue.Writer.TryComplete();
        foreach (var t in _workers) t.Join(TimeSpan.FromSeconds(5));
    }

    private sealed class Job(byte[] replay, CancellationToken cancel)
    {
        public byte[] Replay { get; } = replay;
        public CancellationToken Cancel { get; } = cancel;
        public TaskCompletionSource<RunVerdict> Done { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);
    }
}
