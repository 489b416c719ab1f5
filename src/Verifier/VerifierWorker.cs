using Microsoft.Extensions.Logging;
using Server.Races;

namespace Verifier;

/// <summary>One worker: takes a waiting result, judges it, settles it, and waits a moment when none is waiting.</summary>
public sealed class VerifierWorker(ResultQueue queue, ILogger logger, TimeSpan idle)
{
    public int Verified { get; private set; }
    public int Refused { get; private set; }

    /// <summary>Works until cancelled, or with <paramref name="untilEmpty"/> until no result is waiting.</summary>
    public async Task RunAsync(bool untilEmpty, CancellationToken ct)
    {
        while (!ct.IsCancellationRequested)
        {
            if (!await VerifyOneAsync(ct))
            {
                if (untilEmpty) return;
                try { await Task.Delay(idle, ct); }
                catch (OperationCanceledException) { return; }
            }
        }
    }

    /// <summary>Settles one waiting result; false when none was waiting.</summary>
    public async Task<bool> VerifyOneAsync(CancellationToken ct = default)
    {
        var result = await queue.TakeAsync(ct);
        if (result is null) return false;
        Verdict verdict;
        try { verdict = ResultJudge.Judge(result); }
        catch (Exception e) when (e is not OperationCanceledException)
        {
            // A log that breaks the re-run is the log's fault: refused, never retried forever.
            logger.LogError(e, "The re-run of race {RaceId} failed", result.Id);
            verdict = Verdict.Refuse("the re-run failed: " + e.GetType().Name);
        }
        if (verdict.accepted)
        {
            await queue.AcceptAsync(result, verdict.timeMs, verdict.place, verdict.ghost, verdict.badges, ct);
            Verified++;
        }
        else
        {
            await queue.RefuseAsync(result, verdict.reason!, ct);
            Refused++;
        }
        return true;
    }
}
