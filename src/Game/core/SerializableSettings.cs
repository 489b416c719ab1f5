using System.Globalization;
using Game.Backend;

namespace Game.Core;

/// <summary>The player's persistent settings and local training results, stored in data.dat.</summary>
[Serializable]
public sealed class SerializableSettings
{
    public bool soundON;
    public bool musicON;
    public bool vibrationON;
    public bool isLogged;
    public string? token;
    public bool gyroSteering;
    public bool leftSteeringLayout;
    public List<GameRank> trainingList = new();

    /// <summary>
    /// How many training results are kept: the best ones. The race end shows 8; a thousand keeps
    /// a long history while the saved file stays far below the size the loader accepts.
    /// </summary>
    public const int MaxTrainingResults = 1000;

    /// <summary>The settings of a first start: sound, music and vibration on.</summary>
    public static SerializableSettings FirstStart() => new() { soundON = true, musicON = true, vibrationON = true };

    /// <summary>Adds a training time in seconds and keeps the list sorted, best first.</summary>
    public void AddNewRank(float time)
    {
        var entry = new GameRank { name = "Player" };
        entry.isNew = trainingList.Count == 0 || time < ParseTime(trainingList[0].time) ? "True" : "False";
        // General format with at most 7 significant digits, as the stored results have always had.
        entry.time = time.ToString("G7", CultureInfo.CurrentCulture);
        foreach (var r in trainingList) r.isNew = "False";
        trainingList.Add(entry);
        trainingList.Sort((a, b) => ParseTime(a.time).CompareTo(ParseTime(b.time)));
        KeepBestTrainingResults();
        for (int i = 0; i < trainingList.Count; i++) trainingList[i].rank = (i + 1).ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// Cuts the list to the <see cref="MaxTrainingResults"/> best times (sorting it first when it
    /// is longer), so that a saved file always loads again.
    /// </summary>
    public void KeepBestTrainingResults()
    {
        trainingList ??= new List<GameRank>();
        trainingList.RemoveAll(r => r is null);
        if (trainingList.Count > MaxTrainingResults)
        {
            trainingList.Sort((a, b) => ParseTime(a.time).CompareTo(ParseTime(b.time)));
            trainingList.RemoveRange(MaxTrainingResults, trainingList.Count - MaxTrainingResults);
        }
        // The file holds one slot per unit of capacity: a list that once grew long must not keep it.
        if (trainingList.Capacity > MaxTrainingResults) trainingList.Capacity = Math.Max(trainingList.Count, 4);
    }

    /// <summary>The best training time in seconds; the list must not be empty.</summary>
    public float GetBestTime() => ParseTime(trainingList[0].time);

    static float ParseTime(string? text) =>
        float.TryParse(text, NumberStyles.Float, CultureInfo.CurrentCulture, out var v) ? v : float.MaxValue;
}
