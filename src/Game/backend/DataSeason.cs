/*
 * Fetches season data and the player's profile, and keeps part of it in fields shared by the whole
 * class. GetCurrentSeason_Request fills currentSeason and seasonList; the race rankings use
 * currentSeason and end without a result while it is null, so it has to run before them.
 * GetUserData_Request joins two replies into userData. The static Read methods turn JSON into
 * objects and run inside TryRead, apart from the network steps. In the callbacks that accept null,
 * null means the service had nothing to give, whereas a failed request skips the callback.
 */
using System.Collections;
using System.Text.Json.Nodes;
using Engine;

namespace Game.Backend;

/// <summary>Season operations: the current season and the season list, rankings, the profile, the season-end result.</summary>
public sealed partial class Data
{
    public void GetCurrentSeason(Action? onSuccess) => StartRoutine(GetCurrentSeason_Request(onSuccess));

    /// <param name="rankType">0 time ranking, 1 race-count ranking, 2 badge ranking.</param>
    public void GetSeasonRank(int season, int rankType, Action<RankList>? onSuccess)
    {
        // An iterator's body does not run until it is first advanced, so without this call the
        // exception would arise inside the routine, after the loading panel was toggled, and not
        // at the caller. The returned path is dropped and built again there.
        SeasonRankingPath(rankType, season);   // refuse a wrong type before anything is shown
        StartRoutine(GetSeasonRank_Request(season, rankType, onSuccess));
    }

    public void GetUserData(Action<UserData?>? onSuccess) => StartRoutine(GetUserData_Request(onSuccess));

    public void GetSeasonEndInfo(Action<SeasonEndInfo?>? onSuccess) => StartRoutine(GetSeasonEndInfo_Request(onSuccess));

    public IEnumerator GetCurrentSeason_Request(Action? onSuccess)
    {
        ToggleLoadingPanel();
        // The braces end this request before the season list is asked for.
        using (var current = Get("/current_season", auth: false))
        {
            Runtime.Log.Info("GetCurrentSeasonRequest...");
            yield return Done(current);
            // Checked ahead of the text, because a lost connection could otherwise pass for the
            // empty reply that means "no season".
            if (current.TransportError)
            {
                ConnectionFailure();
                yield break;
            }
            // An empty reply means there is no current season; the list is still fetched.
            if (current.Text.Length > 0)
            {
                if (!TryRead(current, ReadSeason, out var season))
                {
                    ConnectionFailure();
                    yield break;
                }
                // Set before the list is requested, so the current season stays updated even if
                // the second request fails.
                currentSeason = season;
            }
        }

        using var list = Get("/get_seasons", auth: false);
        yield return Done(list);
        // A failed list request only toggles the panel back: no error panel and no callback. A
        // list that arrives but cannot be read is treated as a connection failure below.
        if (Failed(list))
        {
            ToggleLoadingPanel();
            yield break;
        }
        // ToList makes the lazy Select run here, inside TryRead; without it a malformed season
        // would surface later, when the list is first walked.
        if (!TryRead(list, reply => ReplyReader.Elements(reply).Select(ReadSeason).ToList(), out var seasons))
        {
            ConnectionFailure();
            yield break;
        }
        seasonList = seasons;
        CallBackAndHide(() => onSuccess?.Invoke());
    }

    /// <summary>
    /// Serves both the single current season and each element of the season list, so both replies
    /// must use the same keys.
    /// </summary>
    static Season ReadSeason(JsonNode? node) => new()
    {
        id = ReplyReader.Int(node, "id"),
        name = ReplyReader.Text(node, "name"),
        start = ParseTime(ReplyReader.Text(node, "start")),
        end = ParseTime(ReplyReader.Text(node, "end")),
        prize1 = ReplyReader.Text(node, "prize1"),
        prize2 = ReplyReader.Text(node, "prize2"),
        prize3 = ReplyReader.Text(node, "prize3"),
    };

    /// <summary>
    /// Each path asks for ten rows from the top. Type 1, for example, gives "/ranking_count" with
    /// start=0 and count=10, followed by the season.
    /// </summary>
    static string SeasonRankingPath(int rankType, int season) => rankType switch
    {
        0 => "/ranking?start=0&count=10&season=" + Query(season),
        1 => "/ranking_count?start=0&count=10&season=" + Query(season),
        2 => "/ranking_badge?start=0&count=10&season=" + Query(season),
        _ => throw new ArgumentOutOfRangeException(nameof(rankType), rankType, "Ranking types are 0 (time), 1 (races) and 2 (badges)."),
    };

    public IEnumerator GetSeasonRank_Request(int season, int rankType, Action<RankList>? onSuccess)
    {
        ToggleLoadingPanel();
        Runtime.Log.Info("GetSeasonRankRequest...");
        // Read once, so that the request and the reading of its reply agree on whether a player is
        // expected, even if the login state changes during the wait.
        bool logged = IsLogged;
        using var request = Get(SeasonRankingPath(rankType, season), auth: logged);
        yield return Done(request);
        if (!TryRead(request, reply => ReadRankList(reply, logged), out var ranking))
        {
            ConnectionFailure();
            yield break;
        }
        CallBackAndHide(() => onSuccess?.Invoke(ranking));
    }

    /// <summary>
    /// The player's own row is read only for a request sent with a login, and only when "you" is
    /// present and not null; otherwise playerRank is null.
    /// </summary>
    static RankList ReadRankList(JsonNode? reply, bool withPlayer) => new()
    {
        list = ReplyReader.Array(reply, "rank").Select(ReadRank).ToList(),
        // A player without a result in the season has no row of their own: the table still shows.
        playerRank = withPlayer && ReplyReader.Has(reply, "you") && ReplyReader.Text(reply, "you") is not null
            ? ReadRank(ReplyReader.Object(reply, "you")) : null,
    };

    /// <summary>
    /// The service's "value" lands in time whichever ranking was asked for, so in the race-count
    /// ranking that field holds a count.
    /// </summary>
    static Rank ReadRank(JsonNode? row) => new()
    {
        name = ReplyReader.Text(row, "name"),
        time = ReplyReader.Text(row, "value"),
        rank = ReplyReader.Text(row, "rank"),
    };

    public IEnumerator GetUserData_Request(Action<UserData?>? onSuccess)
    {
        ToggleLoadingPanel();
        UserData? user;
        using (var profile = Get("/profile", auth: true))
        {
            yield return Done(profile);
            if (!TryRead(profile, ReadProfile, out user))
            {
                ConnectionFailure();
                yield break;
            }
        }
        // A refused session is an answer, not a failure: the callback gets null, the places are
        // not requested and userData keeps its earlier content.
        if (user is null)
        {
            CallBackAndHide(() => onSuccess?.Invoke(null));
            yield break;
        }

        using var places = Get("/user_rank", auth: true);
        yield return Done(places);
        // A refused, failed or malformed place reply still delivers the profile, without places.
        if (TryRead(places, ReadPlaces, out var read) && read is { } p)
            (user.timeLeaderboardPlace, user.raceLeaderboardPlace, user.unknownLeaderboardPlace, user.best_time) = p;
        // Published only after the places are filled in, so other code does not see a profile
        // still waiting for them.
        userData = user;
        CallBackAndHide(() => onSuccess?.Invoke(user));
    }

    /// <summary>The profile, or null when the server refuses the session.</summary>
    static UserData? ReadProfile(JsonNode? reply)
    {
        if (ReplyReader.Has(reply, "error")) return null;
        var user = new UserData
        {
            email = ReplyReader.Text(reply, "email"),
            nick = ReplyReader.Text(reply, "name"),
            energy_buy = ReplyReader.Int(reply, "energy_buy"),
            energy_faucet = ReplyReader.Int(reply, "energy_faucet"),
        };
        // The total is worked out here, not read from the reply: 3 from the faucet and 2 bought
        // give 5.
        user.energy_sum = user.energy_faucet + user.energy_buy;
        return user;
    }

    /// <summary>
    /// The order must match the assignment in GetUserData_Request: time place, race-count place,
    /// badge place, best time. The first three are strings, so a swap would go unnoticed by the
    /// compiler. The badge place ends up in unknownLeaderboardPlace.
    /// </summary>
    static (string? time, string? count, string? badge, string? best)? ReadPlaces(JsonNode? reply)
    {
        if (ReplyReader.Has(reply, "error")) return null;
        var time = ReplyReader.Object(reply, "time");
        return (ReplyReader.Text(time, "rank"), ReplyReader.Text(ReplyReader.Object(reply, "count"), "rank"),
            ReplyReader.Text(ReplyReader.Object(reply, "badge"), "rank"), ReplyReader.Text(time, "value"));
    }

    public IEnumerator GetSeasonEndInfo_Request(Action<SeasonEndInfo?>? onSuccess)
    {
        ToggleLoadingPanel();
        using var request = Get("/season_end_info", auth: true);
        yield return Done(request);
        SeasonEndInfo? info = null;
        // The text "[]" is the service's way of saying there is no result. It is caught before
        // parsing because ReadSeasonEnd expects an object; info then stays null and the callback
        // still runs.
        bool nothing = !Failed(request) && request.Text == "[]";
        if (!nothing && !TryRead(request, ReadSeasonEnd, out info))
        {
            ConnectionFailure();
            yield break;
        }
        CallBackAndHide(() => onSuccess?.Invoke(info));
    }

    /// <summary>The result of the ended season, or null when there is nothing to show.</summary>
    static SeasonEndInfo? ReadSeasonEnd(JsonNode? reply)
    {
        // Either key means there is no result to show, and the caller gets the same null as for
        // "[]".
        if (ReplyReader.Has(reply, "error") || ReplyReader.Has(reply, "code")) return null;
        return new SeasonEndInfo
        {
            prize = ReplyReader.Text(reply, "prize"),
            timeRank = ReplyReader.Text(ReplyReader.Object(reply, "time"), "rank"),
            raceRank = ReplyReader.Text(ReplyReader.Object(reply, "count"), "rank"),
            seasonNum = ReplyReader.Text(ReplyReader.Object(reply, "season"), "name"),
            // The badge-ranking place, where the reply carries it.
            unknownRank = ReplyReader.Has(reply, "badge") ? ReplyReader.Text(ReplyReader.Object(reply, "badge"), "rank") : null,
        };
    }
}
