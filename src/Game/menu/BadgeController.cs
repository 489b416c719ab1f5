using Engine;
using Game.Backend;
using Game.Core;

namespace Game.Menu;

/// <summary>
/// Places the ranked race's badges on the track's badge spots when the race scene starts,
/// reports each collected badge to the server and counts the ones the server confirmed.
/// A training race gets no badges.
/// </summary>
public sealed class BadgeController : Component
{
    /// <summary>A race gets between these many badges (both included).</summary>
    public const int FewestBadges = 10, MostBadges = 19;

    /// <summary>Parent of the placed badges.</summary>
    public Transform? _badgesParent;
    /// <summary>Its children are the spots a badge may take.</summary>
    public Transform? _pointParent;
    /// <summary>Makes one badge under the given parent.</summary>
    public Func<Transform, SceneObject>? _badgeTemplate;
    /// <summary>Badges whose collection the server confirmed in this race.</summary>
    public int badgesColleted;

    /// <summary>Played once for every badge driven through.</summary>
    public AudioSource? collectSound;
    public AudioClip? collectClip;

    /// <summary>Collection reports sent in this race; each carries its own number, so its own token.</summary>
    public int ReportsSent { get; private set; }
    /// <summary>Reports sent whose answer has not come yet.</summary>
    public int PendingReports { get; private set; }

    static bool IsTraining => !GameManager.Instance.Alive() || GameManager.Instance.inGameSettings.trainingRace;

    protected override void OnFirstActive()
    {
        if (IsTraining) return;
        Badge.badgeCollectedEvent.Subscribe(IncrementBadges);
        StartLap();
    }

    /// <summary>
    /// Puts 10 to 19 badges on the spots: before each one a fresh number from 10 to 19 is drawn
    /// and placing stops once that many are out, so larger counts are rarer. Each spot takes
    /// one badge while free spots remain (two badges on one spot would look like one and count
    /// twice); a track with fewer spots than badges reuses them. Used spots are removed.
    /// </summary>
    public void StartLap()
    {
        if (_badgesParent is null || _pointParent is null || _badgeTemplate is null) return;
        foreach (var child in _badgesParent.Children.ToList()) SceneObject.Destroy(child.SceneObject);
        var spots = _pointParent.Children.Where(s => s.SceneObject.ActiveSelf && !s.SceneObject.IsDestroyed).ToList();
        if (spots.Count == 0) return;
        var free = new List<Transform>(spots);
        for (int placed = 0; placed < Game.Race.RaceManager.Draws.Range(FewestBadges, MostBadges + 1); placed++)
        {
            var pool = free.Count > 0 ? free : spots;
            var spot = pool[Game.Race.RaceManager.Draws.Range(0, pool.Count)];
            free.Remove(spot);
            var badge = _badgeTemplate(_badgesParent);
            badge.Transform.SetPositionAndRotation(spot.Position + new System.Numerics.Vector3(0, 0.5f, 0), System.Numerics.Quaternion.Identity);
            SceneObject.Destroy(spot.SceneObject);
        }
    }

    /// <summary>A badge was driven through: a sound, and the report; the count grows when the server confirms it.</summary>
    public void IncrementBadges()
    {
        if (SoundOn && collectClip is not null) collectSound?.PlayOneShot(collectClip);
        if (!Data.Instance.Alive()) return;
        PendingReports++;
        Data.Instance.PostCollectBadge(ReportsSent++, CollectCompleted);
    }

    /// <summary>"OK": the server took the badge. "FAIL" (no answer, or refused) counts nothing and is not retried.</summary>
    public void CollectCompleted(string status)
    {
        PendingReports = Math.Max(0, PendingReports - 1);
        if (status == "OK") badgesColleted++;
    }

    static bool SoundOn => !GameManager.Instance.Alive() || GameManager.Instance.serializableSettings.soundON;
}
