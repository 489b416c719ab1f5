/*
 * Turns two songs into lists of timed notes; no audio is made here. Each method creates a
 * SongPlan, walks the bars to add chords, bass and drums, then adds the melody from a table.
 * Positions count sixteenth-note steps from the start of the song, so a bar starts at its index
 * times 16, and pitches are semitone key numbers. SoundBank calls each method once, from a static
 * initializer, and wraps the plan in a streamed clip.
 */
namespace Game.Content.Audio;

/// <summary>
/// The two music loops, written as notes. The menu is a relaxed electric-piano groove in A minor;
/// the race a driving E-minor track with a pumping pad, a saw bass and a singing lead.
/// </summary>
static class Songs
{
    /// <summary>8 bars at 92 beats per minute (about 21 s).</summary>
    public static SongPlan Menu()
    {
        // The 8 bars given here are repeated by hand in the loop bound, both per-bar arrays and
        // the bar column of the tune, so a change of length has to touch them all.
        var s = new SongPlan("menu", 92, 8) { LeadEchoSteps = 3, LeadEchoFeedback = 0.4f };
        // Am7, Fmaj7, Cmaj7, G6, Am7, Fmaj7, Dm7, E7sus4 resolving to E7.
        int[][] chords =
        [
            [57, 60, 64, 67], [53, 57, 60, 64], [55, 59, 60, 64], [55, 59, 62, 64],
            [57, 60, 64, 67], [53, 57, 60, 64], [50, 53, 57, 60], [52, 57, 59, 62],
        ];
        // The bass cannot be read off the lowest chord key, because some chords are inverted: bar
        // 2 has 55 at the bottom, but its root is 48.
        int[] roots = [45, 41, 48, 43, 45, 41, 38, 40];
        for (int bar = 0; bar < 8; bar++)
        {
            int b = bar * 16;
            var chord = chords[bar];
            // The chord is struck twice, for 6 and then 10 steps, which together fill the bar.
            foreach (var k in chord) { s.Add(Instrument.Piano, b, 6, k, 0.9f); }
            var second = bar == 7 ? new[] { 52, 56, 59, 62 } : chord;   // the sus4 falls to the third
            foreach (var k in second) { s.Add(Instrument.Piano, b + 6, 10, k, 0.7f); }

            int root = roots[bar];
            // Offsets of 12, 7 and 10 semitones are octave, fifth and minor seventh. Bar 0 (root
            // 45) plays 45, 57, 52, 45, 55, the last leading into the next bar.
            s.Add(Instrument.SoftBass, b, 5, root);
            s.Add(Instrument.SoftBass, b + 6, 2, root + 12, 0.7f);
            s.Add(Instrument.SoftBass, b + 8, 4, root + 7, 0.85f);
            s.Add(Instrument.SoftBass, b + 12, 3, root, 0.8f);
            s.Add(Instrument.SoftBass, b + 15, 1, root + 10, 0.6f);

            s.Add(Instrument.Kick, b, 1, velocity: 0.8f);
            s.Add(Instrument.Kick, b + 7, 1, velocity: 0.55f);
            s.Add(Instrument.Kick, b + 10, 1, velocity: 0.7f);
            s.Add(Instrument.Rim, b + 4, 1, velocity: 0.8f);
            s.Add(Instrument.Snare, b + 12, 1, velocity: 0.45f);
            // Bars 3 and 7 only, marking the end of each four-bar half.
            if (bar % 4 == 3) s.Add(Instrument.Rim, b + 15, 1, velocity: 0.5f);
            // Hats fall on even steps; those between the beats (2, 6, 10, 14) are the louder ones.
            for (int st = 0; st < 16; st += 2)
                s.Add(st == 14 ? Instrument.OpenHat : Instrument.ClosedHat, b + st, 1, velocity: st % 4 == 2 ? 0.7f : 0.4f);
        }

        // A pentatonic tune over the chords: (bar, step, steps, key).
        int[,] tune =
        {
            { 0, 0, 4, 76 }, { 0, 4, 2, 79 }, { 0, 6, 6, 81 }, { 0, 12, 2, 79 }, { 0, 14, 2, 76 },
            { 1, 0, 2, 69 }, { 1, 2, 2, 72 }, { 1, 4, 8, 76 }, { 1, 12, 4, 74 },
            { 2, 0, 4, 76 }, { 2, 4, 4, 79 }, { 2, 8, 2, 79 }, { 2, 10, 2, 76 }, { 2, 12, 4, 74 },
            { 3, 0, 6, 74 }, { 3, 6, 2, 76 }, { 3, 8, 8, 67 },
            { 4, 0, 4, 81 }, { 4, 4, 2, 79 }, { 4, 6, 2, 76 }, { 4, 8, 4, 79 }, { 4, 12, 4, 81 },
            { 5, 0, 6, 84 }, { 5, 6, 2, 81 }, { 5, 8, 4, 79 }, { 5, 12, 4, 76 },
            { 6, 0, 4, 77 }, { 6, 4, 4, 76 }, { 6, 8, 4, 74 }, { 6, 12, 4, 72 },
            { 7, 0, 6, 71 }, { 7, 6, 2, 74 }, { 7, 8, 8, 76 },
        };
        // Row { 7, 8, 8, 76 } starts at step 7 * 16 + 8 = 120 and ends at 128, exactly the loop's
        // length.
        for (int i = 0; i < tune.GetLength(0); i++)
            s.Add(Instrument.Bell, tune[i, 0] * 16 + tune[i, 1], tune[i, 2], tune[i, 3], 0.85f);
        return s;
    }

    /// <summary>16 bars at 140 beats per minute (about 27 s).</summary>
    public static SongPlan Race()
    {
        var s = new SongPlan("race", 140, 16) { PadDucking = 0.6f, LeadEchoSteps = 3, LeadEchoFeedback = 0.3f };
        // Em C D Bm | Em C D B | C D Em Em | C D B B
        int[] roots = [40, 36, 38, 35, 40, 36, 38, 35, 36, 38, 40, 40, 36, 38, 35, 35];
        // Chord quality needs its own table because a root does not settle it: root 35 is minor in
        // bar 3 and major in bar 7. The riff follows suit, with 74 in bar 3 and 75 in bar 7, so
        // change them together.
        bool[] major = [false, true, true, false, false, true, true, true, true, true, false, false, true, true, true, true];
        for (int bar = 0; bar < 16; bar++)
        {
            int b = bar * 16, root = roots[bar];
            int third = major[bar] ? 4 : 3;
            // Root, third, fifth and octave, two octaves above the bass: bar 0 gives 64, 67, 71,
            // 76.
            foreach (var k in new[] { root + 24, root + 24 + third, root + 31, root + 36 })
                s.Add(Instrument.Pad, b, 16, k, 0.9f);

            // Driving eighths with an octave kick in the middle of the bar.
            int[] bassLine = [0, 0, 12, 0, 0, 0, 12, 7];
            for (int e = 0; e < 8; e++) s.Add(Instrument.Bass, b + e * 2, 2, root + bassLine[e], e % 2 == 0 ? 1f : 0.8f);

            bool fill = bar % 8 == 7;
            for (int beat = 0; beat < 4; beat++) s.Add(Instrument.Kick, b + beat * 4, 1);
            s.Add(Instrument.Snare, b + 4, 1);
            s.Add(Instrument.Snare, b + 12, 1);
            // Starts at 13 because step 12 already has its snare; velocity climbs 0.65, 0.8, 0.95.
            if (fill)
                for (int st = 13; st < 16; st++) s.Add(Instrument.Snare, b + st, 1, velocity: 0.5f + 0.15f * (st - 12));
            for (int st = 0; st < 16; st++)
            {
                // In bars 7 and 15 the hats leave the last beat to the snare fill.
                if (fill && st >= 12) break;
                if (st % 4 == 2) s.Add(Instrument.OpenHat, b + st, 1, velocity: 0.55f);
                else s.Add(Instrument.ClosedHat, b + st, 1, velocity: st % 2 == 0 ? 0.8f : 0.45f);
            }
            if (bar % 8 == 0) s.Add(Instrument.Cymbal, b, 1, velocity: 0.9f);
        }

        // The riff (bars 0-7) and its higher answer (bars 8-15): (bar, step, steps, key).
        int[,] riff =
        {
            { 0, 0, 2, 76 }, { 0, 3, 1, 79 }, { 0, 4, 2, 83 }, { 0, 6, 2, 81 }, { 0, 8, 2, 79 }, { 0, 10, 2, 78 }, { 0, 12, 4, 76 },
            { 1, 0, 2, 76 }, { 1, 2, 2, 79 }, { 1, 4, 3, 84 }, { 1, 7, 1, 83 }, { 1, 8, 4, 79 }, { 1, 12, 2, 76 }, { 1, 14, 2, 74 },
            { 2, 0, 2, 78 }, { 2, 2, 2, 81 }, { 2, 4, 3, 86 }, { 2, 7, 1, 84 }, { 2, 8, 4, 81 }, { 2, 12, 4, 78 },
            { 3, 0, 3, 83 }, { 3, 3, 1, 81 }, { 3, 4, 4, 78 }, { 3, 8, 2, 74 }, { 3, 10, 2, 78 }, { 3, 12, 4, 71 },
            { 4, 0, 2, 76 }, { 4, 3, 1, 79 }, { 4, 4, 2, 83 }, { 4, 6, 2, 81 }, { 4, 8, 2, 79 }, { 4, 10, 2, 78 }, { 4, 12, 4, 76 },
            { 5, 0, 2, 76 }, { 5, 2, 2, 79 }, { 5, 4, 3, 84 }, { 5, 7, 1, 83 }, { 5, 8, 4, 79 }, { 5, 12, 2, 76 }, { 5, 14, 2, 74 },
            { 6, 0, 2, 78 }, { 6, 2, 2, 81 }, { 6, 4, 3, 86 }, { 6, 7, 1, 84 }, { 6, 8, 4, 81 }, { 6, 12, 4, 78 },
            { 7, 0, 2, 83 }, { 7, 2, 2, 81 }, { 7, 4, 2, 78 }, { 7, 6, 2, 75 }, { 7, 8, 8, 78 },
            { 8, 0, 6, 79 }, { 8, 6, 2, 76 }, { 8, 8, 8, 84 },
            { 9, 0, 6, 81 }, { 9, 6, 2, 78 }, { 9, 8, 8, 86 },
            { 10, 0, 4, 83 }, { 10, 4, 4, 79 }, { 10, 8, 8, 88 },
            { 11, 0, 4, 86 }, { 11, 4, 4, 83 }, { 11, 8, 4, 79 }, { 11, 12, 4, 76 },
            { 12, 0, 6, 79 }, { 12, 6, 2, 76 }, { 12, 8, 8, 84 },
            { 13, 0, 6, 81 }, { 13, 6, 2, 78 }, { 13, 8, 8, 86 },
            { 14, 0, 4, 78 }, { 14, 4, 4, 83 }, { 14, 8, 8, 87 },
            { 15, 0, 8, 90 },
        };
        // The last row ends at step 248 of 256, so no lead note is held across the loop point.
        for (int i = 0; i < riff.GetLength(0); i++)
            s.Add(Instrument.Lead, riff[i, 0] * 16 + riff[i, 1], riff[i, 2], riff[i, 3], 0.9f);
        return s;
    }
}
