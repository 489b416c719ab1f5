/*
 * Checks how badges are placed along a race, who can collect them and how collected ones are
 * reported to the server. The constructor sets up a loopback server, a headless host, a logged-in
 * GameManager and a Data object for game 57, all of which the controller under test relies on.
 * Controller builds a BadgeController over a row of spots and steps one frame so that its badges
 * are placed. Collection is then either simulated by raising the static Badge.badgeCollectedEvent
 * or caused by dropping a car through a badge. Static state is reset before and after each test
 * because settings and that event are shared.
 */
using System.Diagnostics;
using System.Numerics;
using System.Text.Json;
using Engine;
using Game.Backend;
using Game.Content;
using Game.Core;
using Game.Menu;
using Game.Race;
using TestSupport;
using static TestSupport.LoopbackServer;

namespace Game.Tests.Menu;

public class BadgeTests : IDisposable
{
    readonly LoopbackServer server = new();
    readonly HeadlessHost host;
    readonly GameManager game;

    public BadgeTests()
    {
        // Must come before the host and the settings are made, because it would otherwise wipe
        // what this constructor sets up.
        Runtime.ResetStatics();
        host = new HeadlessHost(seed: 7);
        BackendSettings.Current = new BackendSettings { REQ = server.BaseAddress, PinnedCertificateSha256 = Fingerprint };
        game = new SceneObject("GameManager").AddComponent<GameManager>();
        game.serializableSettings.isLogged = true;
        game.serializableSettings.token = "token-1";
        // The game id is part of what each report's token is computed from, see Token in the last
        // test.
        new SceneObject("Data").AddComponent<Data>().GAME_ID = "57";
    }

    public void Dispose()
    {
        // The host goes first, so no game code is still running when the server closes, and the
        // statics are reset last.
        host.Dispose();
        server.Dispose();
        Runtime.ResetStatics();
    }

    /// <summary>A controller over a row of spots 10 m apart, as the race scene makes it; it places its badges in the first frame.</summary>
    BadgeController Controller(bool training, int spots)
    {
        game.inGameSettings.trainingRace = training;
        var o = new SceneObject("BadgeController");
        // The object stays inactive while its fields are filled in, so the controller starts with
        // its parent, spots and template all in place.
        o.SetActive(false);
        var controller = o.AddComponent<BadgeController>();
        controller._badgesParent = new SceneObject("Badges").Transform;
        var points = new SceneObject("BadgeSpots");
        for (int i = 0; i < spots; i++) new SceneObject("Spot " + i, points.Transform).Transform.Position = new Vector3(i * 10, 0, 0);
        controller._pointParent = points.Transform;
        controller._badgeTemplate = RaceBadges.MakeBadge;
        o.SetActive(true);
        // One frame is enough for placing the badges; without it the callers would read an empty
        // parent.
        host.Step(1, 0.02f);
        return controller;
    }

    static List<Vector3> Placed(BadgeController c) => c._badgesParent!.Children.Select(b => b.Position).ToList();

    [Fact]
    public void A_training_race_places_no_badge_and_counts_none()
    {
        var controller = Controller(training: true, spots: 30);
        Assert.Empty(Placed(controller));
        Assert.Equal(30, controller._pointParent!.ChildCount);
        // Raised by hand, since no badge exists to be driven through. Even then a training race
        // must neither count nor report it.
        Badge.badgeCollectedEvent.Invoke();
        host.Step(3);
        Assert.Equal(0, controller.badgesColleted);
        Assert.Empty(server.Requests);
    }

    /// <summary>
    /// Thirty spots exceed the largest number of badges, so each gets its own. Four are fewer than
    /// the smallest number, so spots must be shared.
    /// </summary>
    [Theory]
    [InlineData(30)]
    [InlineData(4)]
    public void A_ranked_race_gets_10_to_19_badges_half_a_metre_over_the_spots_and_the_used_spots_go(int spots)
    {
        var counts = new List<int>();
        // One draw could not show that the number varies, so a dozen controllers are made in turn
        // and their counts collected.
        for (int run = 0; run < 12; run++)
        {
            var controller = Controller(training: false, spots);
            var placed = Placed(controller);
            counts.Add(placed.Count);
            Assert.All(placed, p => Assert.True(p.Y == 0.5f && p.X % 10 == 0 && p.X >= 0 && p.X < spots * 10, $"badge at {p}"));
            // While free spots remain, no two badges share one.
            Assert.Equal(Math.Min(placed.Count, spots), placed.Distinct().Count());
            // With 12 badges, 30 spots leave 18 while 4 spots leave none; the maximum keeps the
            // expectation from going below zero.
            Assert.Equal(Math.Max(0, spots - placed.Count), controller._pointParent!.ChildCount);
            // Controller makes new root objects on each call, so the three of this run are
            // removed, and a step is run, before the next.
            foreach (var o in new[] { controller.SceneObject, controller._badgesParent!.SceneObject, controller._pointParent.SceneObject }) SceneObject.Destroy(o);
            host.Step();
        }
        Assert.All(counts, n => Assert.InRange(n, BadgeController.FewestBadges, BadgeController.MostBadges));
        Assert.True(counts.Distinct().Count() > 1, "the count is drawn: " + string.Join(",", counts));
    }

    /// <summary>A falling box through a badge: the player's car (with its input component) or another car, with colliders of the given tags.</summary>
    static Rigidbody DropCar(Vector3 above, bool player, params string[] colliderTags)
    {
        var car = new SceneObject(player ? "Player" : "Opponent");
        car.Transform.Position = above;
        // The input component is what sets the player's car apart; the opponent is built the same
        // way apart from it and the name.
        if (player) car.AddComponent<CarUserControl>();
        for (int i = 0; i < colliderTags.Length; i++)
        {
            var part = new SceneObject("Part " + i, car.Transform) { Tag = colliderTags[i] };
            // One above the other: in a frame of several physics steps they enter one after the other.
            part.Transform.LocalPosition = new Vector3(0, i * 0.5f, 0);
            // Boxes of 0.6 m set 0.5 m apart overlap by 0.1 m, so the second part reaches the
            // badge while the first is still passing through.
            part.AddComponent<BoxCollider>().size = new Vector3(0.6f, 0.6f, 0.6f);
        }
        var body = car.AddComponent<Rigidbody>();
        body.mass = 1200;
        return body;
    }

    /// <summary>
    /// The last column is the number of collection events expected. Two tagged parts still give
    /// one, because a badge may count only once.
    /// </summary>
    public static TheoryData<string, bool, string[], int> Touches => new()
    {
        { "the player's car, two tagged parts at once", true, ["Collider", "Collider"], 1 },
        { "an opponent", false, ["Collider"], 0 },
        { "a part of the player's car not tagged", true, ["Untagged"], 0 },
    };

    [Theory]
    [MemberData(nameof(Touches))]
    public void Only_the_player_cars_tagged_colliders_collect_a_badge_and_a_badge_counts_once(string who, bool player, string[] tags, int events)
    {
        var badge = RaceBadges.MakeBadge(new SceneObject("Badges").Transform);
        badge.Transform.Position = new Vector3(0, 0.5f, 0);
        int raised = 0;
        // Subscribed in the name of the badge's parent, which remains when the badge itself is
        // destroyed on being collected.
        Badge.badgeCollectedEvent.Subscribe(badge.Transform.Parent!.SceneObject, () => raised++);
        DropCar(new Vector3(0, 4, 0), player, tags);
        // Sixteen frames of 0.1 s make 1.6 s; falling the 3.5 m to the badge takes about 0.85 s
        // under ordinary gravity, which leaves time to pass through it.
        host.Step(16, 0.1f);
        Assert.True(events == raised, $"{who}: {raised} events");
        // A collected badge disappears, one that was merely touched by the wrong car or part
        // stays.
        Assert.Equal(events == 0, badge.Alive());
    }

    [Fact]
    public void Each_report_carries_its_own_number_and_only_badges_the_service_took_count()
    {
        var controller = Controller(training: false, spots: 30);
        // The service takes the first, refuses the second as already counted, and loses the third.
        string Token(int n) => Utility.Sha1(BackendSettings.Current.SigningText + "57" + n);
        // The answer is chosen by token and not by order of arrival, since reports sent together
        // may reach the server in any order.
        server.Handler = r => JsonDocument.Parse(r.Body).RootElement.GetProperty("token").GetString() switch
        {
            var t when t == Token(1) => Reply.Json("""{"status" : "ok"}"""),
            var t when t == Token(2) => Reply.Json("""{"error" : {"code" : 409, "message" : "badge already counted"}}""", 409),
            _ => Reply.Dropped(),
        };
        // Three badges in one frame: all three reports go before any answer.
        for (int i = 0; i < 3; i++) Badge.badgeCollectedEvent.Invoke();
        // Read before any host step, so none of the three answers can have been handled yet.
        Assert.Equal(3, controller.PendingReports);
        // The limit is in real time because the answers come over a socket. The frames advance the
        // game by zero seconds, so waiting longer does not change the game's clock.
        var watch = Stopwatch.StartNew();
        while (controller.PendingReports > 0)
        {
            Assert.True(watch.Elapsed.TotalSeconds < 10, "the reports were never answered");
            host.Step(1, 0f);
            Thread.Yield();
        }
        var tokens = server.Requests.Where(r => r.Target == "/collect").Select(r => JsonDocument.Parse(r.Body).RootElement.GetProperty("token").GetString());
        // Both sides are sorted because arrival order is not fixed; what matters is that the
        // numbers 1, 2 and 3 were each used once.
        Assert.Equal(new[] { Token(1), Token(2), Token(3) }.Order(), tokens.Order());
        // Three were collected, but the refused and the lost one must not be added.
        Assert.Equal(1, controller.badgesColleted);
    }
}
