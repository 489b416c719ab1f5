/*
 * Pins down how SerializableSettings.AddNewRank keeps the training list: sorted by time, ranked
 * from 1, limited in length and with times stored as text in the current culture. Each test feeds
 * times into one settings object and compares the resulting rows.
 */
using System.Globalization;
using Game.Core;

namespace Game.Tests.Core;

public class SerializableSettingsTests
{
    static string[] Rows(SerializableSettings s) =>
        s.trainingList.Select(r => $"{r.rank} {r.time} {r.isNew}").ToArray();

    [Fact]
    public void Training_results_stay_sorted_best_first_and_only_a_strictly_better_time_is_new()
    {
        var s = new SerializableSettings();
        // All steps act on the same list, so each row set also shows what happened to older
        // entries: 61.5 is new at first and loses the mark as soon as 70 is added.
        var steps = new (float time, string[] rows)[]
        {
            (61.5f, ["1 61.5 True"]),
            (70f, ["1 61.5 False", "2 70 False"]),
            (61.5f, ["1 61.5 False", "2 61.5 False", "3 70 False"]),          // equal to the best: not new
            (59.25f, ["1 59.25 True", "2 61.5 False", "3 61.5 False", "4 70 False"]),
            (65f, ["1 59.25 False", "2 61.5 False", "3 61.5 False", "4 65 False", "5 70 False"]),
        };
        foreach (var (time, rows) in steps)
        {
            s.AddNewRank(time);
            Assert.Equal(rows, Rows(s));
            Assert.All(s.trainingList, r => Assert.Equal("Player", r.name));
        }
        Assert.Equal(59.25f, s.GetBestTime());
    }

    [Fact]
    public void A_full_list_keeps_the_best_results_and_a_worse_time_falls_off()
    {
        var s = new SerializableSettings();
        const int Max = SerializableSettings.MaxTrainingResults;
        // The list is filled directly, without AddNewRank, with times from 100 to 1099 and no
        // ranks. The last rank checked below can therefore only come from renumbering during an
        // insertion.
        for (int i = 0; i < Max; i++) s.trainingList.Add(new() { name = "Player", time = (100 + i).ToString(CultureInfo.CurrentCulture), isNew = "False" });

        s.AddNewRank(5000f);
        Assert.Equal((Max, "1099"), (s.trainingList.Count, s.trainingList[^1].time));
        s.AddNewRank(50f);
        // The 50 goes in at the top and pushes 1099 out at the end, leaving 1098 last.
        Assert.Equal((Max, "1 50 True", "1098"), (s.trainingList.Count, Rows(s)[0], s.trainingList[^1].time));
        Assert.Equal(Max.ToString(CultureInfo.InvariantCulture), s.trainingList[^1].rank);
    }

    [Fact]
    public void Times_are_written_in_the_current_culture_with_at_most_seven_digits()
    {
        var culture = CultureInfo.CurrentCulture;
        try
        {
            CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("pl-PL");
            var s = new SerializableSettings();
            s.AddNewRank(83.460014f);
            s.AddNewRank(83.5f);
            Assert.Equal(["83,46001", "83,5"], s.trainingList.Select(r => r.time));
            // The best time is read back from the stored text, so it has the seven digits of
            // 83,46001 and not the 83.460014 passed in.
            Assert.Equal(83.46001f, s.GetBestTime());
        }
        finally
        {
            CultureInfo.CurrentCulture = culture;
        }
    }
}
