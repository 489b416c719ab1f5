using System.Globalization;
using System.Text.Json.Nodes;
using Engine;
using Game.Core;
using Game.Menu;

namespace Game.Backend;

/// <summary>
/// The one component through which the game talks to its backend. Each operation is a starter
/// (<c>PostLogin</c>) that begins a routine (<c>PostLogin_Request</c>) on this component; the
/// routine sends the request, polls it once per frame, reads the reply and calls back.
/// This file holds the shared frame: the singleton, its fields, sending, reading and the
/// loading-panel protocol. The operations live in the other parts of the class.
/// </summary>
public sealed partial class Data : Component
{
    /// <summary>Largest JSON reply accepted; anything larger counts as a lost connection.</summary>
    public const long MaxJsonReplyBytes = 1L << 20;
    /// <summary>Largest picture download accepted.</summary>
    public const long MaxPictureBytes = 16L << 20;
    /// <summary>
    /// Most partners and banners taken from one list; the rest are not fetched. With the sizes of
    /// <see cref="PictureFit"/> the pictures of all three lists stay under 22 million pixels (88 MB).
    /// </summary>
    public const int MaxPartners = 16, MaxBanners = 6;

    public static Data? Instance { get; private set; }

    static Data() => Runtime.StaticResets.Add(() => Instance = null);

    /// <summary>The season the menu shows; its id goes into the race-end ranking queries.</summary>
    public Season? currentSeason;
    public List<Season> seasonList = new();
    /// <summary>The logged-in user's profile.</summary>
    public UserData? userData;
    /// <summary>The current ranked race as the decimal text the server sent.</summary>
    public string GAME_ID = "0";
    /// <summary>
    /// Request timeout in seconds. Every request to the service has it, the result reports and
    /// follow-up requests included: a request without a bound would hold its screen for minutes.
    /// </summary>
    public int time_out = 30;
    /// <summary>Timeout in seconds of one picture download; a picture may be megabytes where a reply is a few hundred bytes.</summary>
    public int pictureTimeOut = 60;

    /// <summary>Base address of the API (https, no trailing "/"); every path is appended to it.</summary>
    public static string REQ
    {
        get => BackendSettings.Current.REQ;
        set => BackendSettings.Current = BackendSettings.Current.WithREQ(value);
    }

    protected override void OnCreated()
    {
        if (Instance.Alive())
        {
            SceneObject.Destroy(SceneObject);
            return;
        }
        Instance = this;
        SceneObject.KeepAcrossSceneLoads();
        ApplyPin();
    }

    protected override void OnDestroyed()
    {
        if (Instance == this) Instance = null;
    }

    /// <summary>Reads a server timestamp "YYYY-MM-DD hh:mm:ss"; the separators are not examined.</summary>
    /// <exception cref="FormatException">The text is too short, a field is not digits, or the date is impossible.</exception>
    public static DateTime ParseTime(string? time)
    {
        if (time is null || time.Length < 19) throw new FormatException("A timestamp has 19 characters.");
        int Field(int at, int length) =>
            int.TryParse(time.AsSpan(at, length), NumberStyles.None, CultureInfo.InvariantCulture, out var v)
                ? v : throw new FormatException($"No number at position {at} of the timestamp.");
        try
        {
            return new DateTime(Field(0, 4), Field(5, 2), Field(8, 2), Field(11, 2), Field(14, 2), Field(17, 2), DateTimeKind.Unspecified);
        }
        catch (ArgumentOutOfRangeException)
        {
            throw new FormatException("The timestamp is no possible date.");
        }
    }

    /// <summary>True for an optional minus followed by ASCII digits: the only text written bare.</summary>
    public static bool IsDecimalInteger(string? text)
    {
        if (string.IsNullOrEmpty(text)) return false;
        int first = text[0] == '-' ? 1 : 0;
        if (first == text.Length) return false;
        for (int i = first; i < text.Length; i++)
            if (text[i] is < '0' or > '9') return false;
        return true;
    }

    // Sending.

    static SerializableSettings? Settings => GameManager.Instance.Alive() ? GameManager.Instance.serializableSettings : null;

    static bool IsLogged => Settings?.isLogged ?? false;

    static TimeSpan Seconds(int seconds) => TimeSpan.FromSeconds(Math.Max(1, seconds));

    /// <summary>Sends REQ + path with the timeout; a body goes as JSON; X-Auth carries the stored token when asked for and present.</summary>
    WebRequest Send(HttpMethod method, string path, JsonBody? body, bool auth, long maxReplyBytes = MaxJsonReplyBytes)
    {
        var request = new WebRequest(method, REQ + path)
        {
            Body = body?.ToUtf8(),
            Timeout = Seconds(time_out),
            MaxReplyBytes = maxReplyBytes,
        };
        if (body is not null) request.SetHeader("Content-Type", "application/json");
        if (auth && Settings?.token is { } token) request.SetHeader("X-Auth", token);
        // Asked before the game's own service is up: it goes out, to the service's real
        // address, once the start has ended (a failed start then fails it as unreachable).
        if (BackendSettings.IsStarting)
        {
            held.Add((request, path));
            return request;
        }
        ApplyPin();
        return Runtime.Web.Send(request);
    }

    readonly List<(WebRequest request, string path)> held = new();

    protected override void OnFrame()
    {
        if (held.Count == 0 || BackendSettings.IsStarting) return;
        ApplyPin();
        foreach (var (request, path) in held)
        {
            request.Url = REQ + path;
            Runtime.Web.Send(request);
        }
        held.Clear();
    }

    WebRequest Get(string path, bool auth) => Send(HttpMethod.Get, path, null, auth);

    WebRequest Post(string path, JsonBody? body, bool auth) => Send(HttpMethod.Post, path, body, auth);

    /// <summary>
    /// A plain GET of a picture address the server gave, decoded and fitted off the main thread.
    /// Addresses other than https are refused with a log line and give a placeholder.
    /// </summary>
    PictureDownload DownloadPicture(string? url, PictureFit fit)
    {
        if (!PictureDownload.IsAllowed(url))
        {
            Runtime.Log.Warning($"A {fit.Kind} was not fetched: only https addresses are, not \"{PictureDownload.ForLog(url)}\".");
            return PictureDownload.Refused(fit);
        }
        ApplyPin();
        return PictureDownload.Start(Runtime.Web, url!, fit, Seconds(pictureTimeOut), MaxPictureBytes);
    }

    void ApplyPin() => BackendSettings.Current.ApplyTo(Runtime.Web);

    static Wait Done(WebRequest request) => Wait.Until(() => request.IsDone);

    static Wait Done(PictureDownload download) => Wait.Until(() => download.IsDone);

    static string Query(int value) => value.ToString(CultureInfo.InvariantCulture);

    static string Query(string value) => Uri.EscapeDataString(value);

    // Reading.

    /// <summary>True when the request ended with a transport error or an empty body.</summary>
    static bool Failed(WebRequest request) => request.TransportError || request.Text.Length == 0;

    /// <summary>
    /// Reads a finished reply with <paramref name="read"/>; false when it failed, is not JSON or
    /// lacks what <paramref name="read"/> needs.
    /// </summary>
    static bool TryRead<T>(WebRequest request, Func<JsonNode?, T> read, out T result)
    {
        result = default!;
        if (Failed(request)) return false;
        try
        {
            result = read(ReplyReader.Parse(request.Bytes));
            return true;
        }
        catch (Exception e) when (e is BadReplyException or FormatException or InvalidOperationException or ArgumentException)
        {
            // ArgumentException: duplicate keys; InvalidOperationException: a node of another kind.
            return false;
        }
    }

    // The loading panel is a flip shared by every routine; each routine balances its own flips.

    static void ToggleLoadingPanel()
    {
        if (MenuManager.Instance.Alive()) MenuManager.Instance.ToggleLoadingPanel();
    }

    static void OpenConnectionErrorPanel()
    {
        if (MenuManager.Instance.Alive()) MenuManager.Instance.OpenConnectionErrorPanel();
    }

    /// <summary>The connection-failure path: hide the loading panel and report the lost connection.</summary>
    static void ConnectionFailure()
    {
        ToggleLoadingPanel();
        OpenConnectionErrorPanel();
    }

    /// <summary>Calls back, then hides the loading panel even when the callback throws.</summary>
    static void CallBackAndHide(Action callBack)
    {
        try { callBack(); }
        finally { ToggleLoadingPanel(); }
    }
}
