using System.Collections;
using System.Globalization;
using System.Text.Json.Nodes;
using Engine;
using Game.Race.Replays;

namespace Game.Backend;

/// <summary>The rival's ghost of a ranked race.</summary>
public sealed partial class Data
{
    /// <summary>Largest rival reply accepted: the race's input log and its pose track, both as base64.</summary>
    public const long MaxRivalReplyBytes = 4L << 20;

    /// <summary>
    /// Asks for the race of the player one place above in the season's time ranking, as the
    /// service's verifier re-ran it. Calls back with none when there is no rival, the request
    /// fails or the reply cannot be used; the race goes on either way, so neither the loading
    /// panel nor the connection-error panel is touched.
    /// </summary>
    public void GetRivalGhost(Action<RivalGhost?> onDone) => StartRoutine(GetRivalGhost_Request(onDone));

    public IEnumerator GetRivalGhost_Request(Action<RivalGhost?> onDone)
    {
        using var request = Send(HttpMethod.Get, "/rival_ghost", null, auth: true, MaxRivalReplyBytes);
        yield return Done(request);
        RivalGhost? rival = null;
        if (!TryRead(request, reply => ReplyReader.Object(reply, "rival"), out var found))
        {
            // {"rival": null} is no rival; anything else unreadable is a failed request.
            if (!TryRead(request, reply => ReplyReader.Text(reply, "rival") is null, out var none) || !none)
                Runtime.Log.Warning("The rival's ghost could not be fetched.");
        }
        else
        {
            try { rival = ReadRival(found); }
            catch (Exception e) when (e is BadReplyException or DamagedReplayException or FormatException or InvalidOperationException)
            {
                Runtime.Log.Warning($"The rival's ghost is unusable ({e.Message}); the race has none.");
            }
        }
        onDone(rival);
    }

    static RivalGhost ReadRival(JsonObject rival)
    {
        var trackText = ReplyReader.Text(rival, "track") ?? throw new BadReplyException("No pose track.");
        if (trackText.Length > (ReplayFile.MaxFileBytes + 2) / 3 * 4) throw new BadReplyException("The pose track is too long.");
        var track = ReplayFile.UnpackTrack(Convert.FromBase64String(trackText));
        if (track.Frames.Count < 2) throw new BadReplyException("The pose track has no drive.");
        long timeMs = long.TryParse(ReplyReader.Text(rival, "time"), NumberStyles.None, CultureInfo.InvariantCulture, out var t) ? t : 0;
        return new RivalGhost(
            ReplyReader.Text(rival, "name") ?? "",
            timeMs,
            ReplyReader.Int(rival, "car"),
            ColourOf(ReplyReader.Text(rival, "colour")),
            track);
    }

    /// <summary>"#RRGGBB" as a colour; white when it is not one.</summary>
    static Color ColourOf(string? text) =>
        text is { Length: 7 } && text[0] == '#' && uint.TryParse(text.AsSpan(1), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out var rgb)
            ? new Color((rgb >> 16 & 0xFF) / 255f, (rgb >> 8 & 0xFF) / 255f, (rgb & 0xFF) / 255f)
            : Color.White;
}
