/*
 * Runs the rival ghost request against a loopback server and checks its two outcomes: a complete
 * reply becomes a RivalGhost, and a reply without a usable one becomes null. Fetch serves a single
 * canned reply, runs the request to its end and hands back what the callback received, while Rival
 * and Track supply the JSON and the packed poses inside it. In both outcomes the menu must end
 * with its loading panel hidden and no connection error opened.
 */
using System.Numerics;
using Engine;
using Game.Backend;
using Game.Race.Replays;
using TestSupport;
using static TestSupport.LoopbackServer;

namespace Game.Tests.Backend;

/// <summary>The rival's ghost as the service sends it: taken only whole, and never a reason for the race to wait or complain.</summary>
public sealed class RivalGhostTests : BackendTest
{
    /// <summary>
    /// The good reply sends these bytes whole. The damaged one drops the last six before encoding,
    /// so its base64 still decodes and the pack itself must be found broken.
    /// </summary>
    static readonly byte[] Track = ReplayFile.PackTrack(TwoPoses());

    static PoseTrack TwoPoses()
    {
        var track = new PoseTrack(1);
        track.Add(new PoseFrame(0, 1, 0, [new CarPose(new Vector3(1, 0, 2), Quaternion.Identity, 0)]));
        track.Add(new PoseFrame(0.04f, 1, 0, [new CarPose(new Vector3(1, 0, 3), Quaternion.Identity, 90)]));
        return track;
    }

    /// <summary>
    /// With three dollar signs only {{{...}}} interpolates, so the JSON's own braces, including the
    /// closing pair, stay plain text.
    /// </summary>
    static string Rival(string track, string colour = "#FF8000") =>
        $$$"""{"rival" : {"name" : "Bartek", "time" : 70000, "time_text" : "01:10.000", "car" : 2, "colour" : "{{{colour}}}", "seed" : 77, "log" : "AQI=", "track" : "{{{track}}}"}}""";

    /// <summary>
    /// Null is a valid result here, so a separate flag proves that the callback ran at all.
    /// </summary>
    RivalGhost? Fetch(Reply reply)
    {
        Serve(("/rival_ghost", reply));
        RivalGhost? got = null;
        bool called = false;
        Run(Data.GetRivalGhost_Request(r => (got, called) = (r, true)));
        Assert.True(called);
        return got;
    }

    [Fact]
    public void A_whole_reply_gives_the_rivals_car_paint_and_poses_with_the_session_sent()
    {
        var menu = AddMenu();
        var rival = Fetch(Json(Rival(Convert.ToBase64String(Track))))!;
        Assert.Equal(("Bartek", 70000L, 2), (rival.Name, rival.TimeMs, rival.Car));
        // #FF8000 is read as red 255/255, green 128/255 and blue 0.
        Assert.Equal(new Color(1, 128 / 255f, 0), rival.Paint);
        Assert.Equal(2, rival.Track.Frames.Count);
        Assert.Equal(new Vector3(1, 0, 3), rival.Track.Frames[1].Cars[0].Position);
        Assert.Equal(Token, Server.Requests.Single(r => r.Target == "/rival_ghost").Header("X-Auth"));
        Assert.Equal((false, 0), (menu.IsLoading, menu.ConnectionErrorsOpened));
    }

    /// <summary>Replies that give no ghost, and whether the game logs a warning about it.</summary>
    public static TheoryData<string, Reply, bool> NoGhost => new()
    {
        { "no rival", Json("""{"rival" : null}"""), false },
        { "a damaged track", Json(Rival(Convert.ToBase64String(Track[..^6]))), true },
        { "bytes that are no track", Json(Rival(Convert.ToBase64String(new byte[64]))), true },
        { "a track that is not base64", Json(Rival("%%%")), true },
        { "a refusal", Json("""{"error" : {"code" : 401, "message" : "no session"}}""", 401), true },
        { "an empty reply", Reply.Empty(), true },
        { "a lost connection", Reply.Dropped(), true },
    };

    [Theory]
    [MemberData(nameof(NoGhost))]
    public void A_reply_without_a_usable_ghost_gives_none_quietly(string what, Reply reply, bool warned)
    {
        var menu = AddMenu();
        Assert.Null(Fetch(reply));
        // An explicit null rival is a normal answer and must log no such warning; the other rows
        // must log one.
        Assert.Equal(warned, Host.Runtime.Log.Captured.Any(e => e.Level == LogLevel.Warning && e.Message.Contains("rival")));
        Assert.True((false, 0) == (menu.IsLoading, menu.ConnectionErrorsOpened), what);
    }
}
