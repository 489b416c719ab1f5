using System.Collections;
using System.Globalization;
using System.Text.Json.Nodes;
using Engine;
using Game.Core;
using Game.Race;

namespace Game.Backend;

/// <summary>Race operations: permission to play, race start and end with its rankings, badges, energy and payment.</summary>
public sealed partial class Data
{
    public void GetUserPlay(Action<bool>? onSuccess) => StartRoutine(GetUserPlay_Request(onSuccess));

    public void PostGameStart(Action? onSuccess) => StartRoutine(PostGameStart_Request(onSuccess));

    public void PostRaceEnd(int timeinMilisecond, Action<GameRanks>? onSuccess) => StartRoutine(PostRaceEnd_Request(timeinMilisecond, onSuccess));

    /// <summary>The race end with what the service checks it by: the place reached and the race's input log.</summary>
    public void PostRaceEnd(int timeinMilisecond, int place, InputLog? log, Action<GameRanks>? onSuccess) =>
        StartRoutine(PostRaceEnd_Request(timeinMilisecond, onSuccess, place, log));

    /// <summary>Where the last reported result stands: "pending", "verified" or "refused".</summary>
    public void GetRaceStatus(Action<string>? onStatus) => StartRoutine(GetRaceStatus_Request(onStatus));

    /// <summary>The three race rankings of the current race, as after the race end.</summary>
    public void GetGameRanks(Action<GameRanks>? onSuccess) => StartRoutine(GetGameRanks_Request(GAME_ID, onSuccess));

    public void PostTreiningEnd(int timeinMilisecond, Action<List<GameRank>>? onSuccess) =>
        StartRoutine(PostTreiningEnd_Request(timeinMilisecond, onSuccess));

    public void PostAddEnergy(int energy, Action<bool>? onSuccess) => StartRoutine(PostAddEnergy_Request(energy, onSuccess));

    public void PostCollectBadge(int badges, Action<string>? onSuccess) => StartRoutine(PostCollectBadge_Request(badges, onSuccess));

    public void PostPayu(int price, int amount, Action<string?>? onSuccess) => StartRoutine(PostPayu_Request(price, amount, onSuccess));

    /// <summary>The result token: SHA-1 of the signing text followed by the given parts.</summary>
    static string SigningToken(string parts) => Utility.Sha1(BackendSettings.Current.SigningText + parts);

    public IEnumerator GetUserPlay_Request(Action<bool>? onSuccess)
    {
        ToggleLoadingPanel();
        using var request = Get("/can_play", timeout: true, auth: true);
        yield return Done(request);
        if (!TryRead(request, reply => ReplyReader.Text(reply, "play") == "True", out var play))
        {
            ConnectionFailure();
            yield break;
        }
        CallBackAndHide(() => onSuccess?.Invoke(play));
    }

    public IEnumerator PostGameStart_Request(Action? onSuccess)
    {
        ToggleLoadingPanel();
        bool training = GameManager.Instance.Alive() && GameManager.Instance.inGameSettings.trainingRace;
        using var request = Post("/game_start", new JsonBody().Flag("training", training), timeout: true, auth: true);
        yield return Done(request);
        // The id is written bare into bodies and queries, so only a decimal integer is taken.
        if (!TryRead(request, reply => ReplyReader.Text(reply, "id") is { } id && IsDecimalInteger(id) ? id : throw new BadReplyException("No race id."), out var gameId))
        {
            ConnectionFailure();
            yield break;
        }
        GAME_ID = gameId;
        // A ranked race is run on the service's seed, so the service can run it again.
        if (GameManager.Instance.Alive())
            GameManager.Instance.inGameSettings.raceSeed = RaceSeedOf(request);
        CallBackAndHide(() => onSuccess?.Invoke());
    }

    public IEnumerator PostRaceEnd_Request(int timeinMilisecond, Action<GameRanks>? onSuccess, int? place = null, InputLog? log = null)
    {
        string gameId = GAME_ID;
        var body = new JsonBody().Bare("game_id", gameId).Number("time", timeinMilisecond).Quoted("token", SigningToken(gameId));
        if (place is { } p) body.Number("place", p);
        if (log is not null) body.Quoted("log", log.ToBase64());
        raceVerification = null;
        using (var end = Post("/game_end", body, timeout: false, auth: true))
        {
            yield return Done(end);
            // Only a lost connection stops the report; the reply tells at most whether the result waits for its check.
            if (Failed(end))
            {
                ConnectionFailure();
                yield break;
            }
            raceVerification = VerificationOf(end);
        }
        yield return GetGameRanks_Request(gameId, onSuccess);
    }

    /// <summary>Where the last reported result stands: "pending" until the service has re-run the race; none from a service that does not check.</summary>
    public string? raceVerification;

    public IEnumerator GetRaceStatus_Request(Action<string>? onStatus)
    {
        using var request = Get("/game_status?game_id=" + Query(GAME_ID), timeout: true, auth: true);
        yield return Done(request);
        if (!TryRead(request, reply => ReplyReader.Text(reply, "verification"), out var status) || status is null) yield break;
        raceVerification = status;
        onStatus?.Invoke(status);
    }

    static string? VerificationOf(WebRequest end) =>
        TryRead(end, reply => ReplyReader.Text(reply, "verification"), out var status) ? status : null;

    /// <summary>The seed of a ranked race's reply; none from a service that sends none.</summary>
    static int? RaceSeedOf(WebRequest start) =>
        TryRead(start, reply => ReplyReader.Text(reply, "seed"), out var text)
        && int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var seed) ? seed : null;

    IEnumerator GetGameRanks_Request(string gameId, Action<GameRanks>? onSuccess)
    {
        // Without a season there is nothing to rank against; the result is already reported.
        if (currentSeason is null) yield break;

        var ranks = new GameRanks();
        string query = "?count=8&start=0&season=" + Query(currentSeason.id) + "&game_id=" + Query(gameId);
        string[] paths = ["/ranking_game", "/ranking_game_count", "/ranking_game_badge"];
        for (int i = 0; i < paths.Length; i++)
        {
            bool isTimeRanking = i == 0;
            using var request = Get(paths[i] + query, timeout: true, auth: true);
            yield return Done(request);
            // An empty or unreadable ranking ends the report without rankings.
            if (!TryRead(request, reply => ReadGameRankList(reply, isTimeRanking), out var list)) yield break;
            switch (i)
            {
                case 0: ranks.timeList = list; break;
                case 1: ranks.countList = list; break;
                default: ranks.badgeList = list; break;
            }
        }
        onSuccess?.Invoke(ranks);
    }

    static GameRankList ReadGameRankList(JsonNode? reply, bool isTimeRanking) => new()
    {
        list = ReplyReader.Array(reply, "rank").Select(row => new GameRank
        {
            name = ReplyReader.Text(row, "name"),
            time = ReplyReader.Text(row, "value"),
            rank = ReplyReader.Text(row, "rank"),
            // Only the time ranking marks the race just finished.
            isNew = isTimeRanking ? ReplyReader.Text(row, "isNew") : "false",
        }).ToList(),
        playerRank = ReadRank(ReplyReader.Object(reply, "you")),
    };

    public IEnumerator PostTreiningEnd_Request(int timeinMilisecond, Action<List<GameRank>>? onSuccess)
    {
        string gameId = GAME_ID;
        var body = new JsonBody().Bare("game_id", gameId).Number("time", timeinMilisecond);
        using (var end = Post("/game_end", body, timeout: true, auth: true))
        {
            yield return Done(end);
            if (Failed(end))
            {
                ConnectionFailure();
                yield break;
            }
        }
        using var request = Get("/training_rank?game_id=" + Query(gameId), timeout: false, auth: true);
        yield return Done(request);
        if (!TryRead(request, ReadTrainingRanks, out var list)) yield break;
        onSuccess?.Invoke(list);
    }

    static List<GameRank> ReadTrainingRanks(JsonNode? reply) => ReplyReader.Elements(reply).Select(row => new GameRank
    {
        name = ReplyReader.Text(row, "name"),
        time = ReplyReader.Text(row, "time"),
        rank = ReplyReader.Text(row, "rank"),
        isNew = ReplyReader.Text(row, "isNew"),
    }).ToList();

    public IEnumerator PostAddEnergy_Request(int energy, Action<bool>? onSuccess) =>
        AcceptedOrRefused("/add-energy", new JsonBody().Number("energy", energy), auth: true, onSuccess, timeout: false);

    public IEnumerator PostCollectBadge_Request(int badges, Action<string>? onSuccess)
    {
        string count = (badges + 1).ToString(CultureInfo.InvariantCulture);
        var body = new JsonBody().Quoted("type", "badge").Quoted("value", "1").Quoted("token", SigningToken(GAME_ID + count));
        using var request = Post("/collect", body, timeout: false, auth: true);
        yield return Done(request);
        // Only a badge the server took counts: a lost connection, a refusal ("error", as for a
        // count already taken) or a reply that is no JSON at all is "FAIL".
        bool taken = TryRead(request, reply => !ReplyReader.Has(reply, "error"), out var accepted) && accepted;
        onSuccess?.Invoke(taken ? "OK" : "FAIL");
    }

    public IEnumerator PostPayu_Request(int price, int amount, Action<string?>? onSuccess)
    {
        ToggleLoadingPanel();
        var body = new JsonBody().Quoted("price", price.ToString(CultureInfo.InvariantCulture)).Quoted("amount", amount.ToString(CultureInfo.InvariantCulture));
        using var request = Post("/payu", body, timeout: false, auth: true);
        yield return Done(request);
        if (!TryRead(request, reply => ReplyReader.Has(reply, "error") ? null : ReplyReader.Text(reply, "redirectUrl"), out var address))
        {
            ConnectionFailure();
            yield break;
        }
        CallBackAndHide(() => onSuccess?.Invoke(address));
    }
}
