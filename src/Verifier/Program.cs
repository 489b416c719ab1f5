/*
 * Turns the command line into a run of VerifierHost.RunAsync, which settles waiting race results
 * until cancelled or, with --once, until none is left; unusable arguments print the usage and exit
 * with 2.
 */
using Microsoft.Extensions.Logging;
using Verifier;

// verifier --data-dir DIR [--db "Host=..."] [--once] [--idle-ms N]
string? db = null, dataDir = null;
bool once = false;
int idleMs = (int)VerifierHost.DefaultIdle.TotalMilliseconds;
for (int i = 0; i < args.Length; i++)
{
    string arg = args[i];
    string? Next() => i + 1 < args.Length ? args[++i] : null;
    switch (arg)
    {
        case "--db": db = Next(); break;
        case "--data-dir": dataDir = Next(); break;
        case "--once": once = true; break;
        // The guard consumes the value before testing it, so a missing, non-numeric or
        // non-positive one (--idle-ms 0) falls through to the usage exit.
        case "--idle-ms" when int.TryParse(Next(), out var ms) && ms > 0: idleMs = ms; break;
        default:
            Console.Error.WriteLine("usage: Verifier --data-dir DIR [--db CONNECTION] [--once] [--idle-ms N]");
            return 2;
    }
}
if (dataDir is null && db is null)
{
    Console.Error.WriteLine("usage: Verifier --data-dir DIR [--db CONNECTION] [--once] [--idle-ms N]");
    return 2;
}

// Re-run races are never heard: their sounds keep their lengths without being made.
Game.Content.Audio.SoundBank.StartOnFirstUse = false;
using var cancel = new CancellationTokenSource();
// Setting e.Cancel stops the runtime from ending the process at once, so RunAsync can wind down
// and dispose its database.
Console.CancelKeyPress += (_, e) => { e.Cancel = true; cancel.Cancel(); };
using var logs = LoggerFactory.Create(b => b.AddSimpleConsole(o => o.SingleLine = true).SetMinimumLevel(LogLevel.Information));
await VerifierHost.RunAsync(db, Path.GetFullPath(dataDir ?? "."), once, TimeSpan.FromMilliseconds(idleMs), logs, cancel.Token);
return 0;
