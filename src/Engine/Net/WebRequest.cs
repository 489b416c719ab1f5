using System.Text;

namespace Engine;

/// <summary>
/// One HTTP request. Fill it in, hand it to <see cref="WebService.Send"/>, then check
/// <see cref="IsDone"/> once per frame; the reply fields are valid once it is done.
/// Disposing it cancels a request still in flight and releases the reply.
/// </summary>
public sealed class WebRequest : IDisposable
{
    /// <summary>Replies larger than this are cut off as a transport error unless a request says otherwise.</summary>
    public const long DefaultMaxReplyBytes = 16L << 20;

    readonly List<KeyValuePair<string, string>> headers = new();
    readonly object gate = new();
    CancellationTokenSource? cancellation;
    volatile bool done;
    string? text;
    string url;

    public WebRequest(HttpMethod method, string url)
    {
        Method = method;
        this.url = url;
    }

    public static WebRequest Get(string url) => new(HttpMethod.Get, url);

    public static WebRequest Post(string url, byte[]? body) => new(HttpMethod.Post, url) { Body = body };

    public HttpMethod Method { get; }
    /// <summary>The address; it may still change until the request is sent (a service that is starting gets its address late).</summary>
    public string Url
    {
        get => url;
        set => url = IsStarted ? throw new InvalidOperationException("A sent request keeps its address.") : value;
    }
    /// <summary>Raw upload data; null sends no body.</summary>
    public byte[]? Body { get; set; }
    /// <summary>How long the request may take; null (or not positive) means no limit of its own, only the service's upper bound.</summary>
    public TimeSpan? Timeout { get; set; }
    public long MaxReplyBytes { get; set; } = DefaultMaxReplyBytes;
    /// <summary>Decode the reply into <see cref="Picture"/> off the main thread (a placeholder when it is no picture).</summary>
    public bool DecodePicture { get; set; }
    public IReadOnlyList<KeyValuePair<string, string>> Headers => headers;

    /// <summary>Adds a header; "Content-Type" goes on the body.</summary>
    public WebRequest SetHeader(string name, string value)
    {
        if (IsStarted) throw new InvalidOperationException("Headers are set before the request is sent.");
        headers.Add(new(name, value));
        return this;
    }

    public bool IsStarted { get; private set; }
    /// <summary>Set last, after every reply field; safe to poll from the frame loop.</summary>
    public bool IsDone => done;
    /// <summary>No reply arrived whole: failed connection or TLS, timeout, cancellation, reply over the size cap.</summary>
    public bool TransportError { get; private set; }
    /// <summary>HTTP status of the reply; 0 when none arrived.</summary>
    public int Status { get; private set; }
    /// <summary>The whole reply body; empty after a transport error.</summary>
    public byte[] Bytes { get; private set; } = [];
    /// <summary>The reply body decoded as UTF-8.</summary>
    public string Text => text ??= Encoding.UTF8.GetString(Bytes);
    /// <summary>What went wrong, for diagnostics; never holds header values.</summary>
    public string Error { get; private set; } = "";
    /// <summary>The decoded picture when <see cref="DecodePicture"/> was asked for.</summary>
    public Texture? Picture { get; private set; }

    internal CancellationToken Start(TimeSpan limit)
    {
        if (IsStarted) throw new InvalidOperationException("A request is sent only once.");
        IsStarted = true;
        var source = new CancellationTokenSource(limit);
        lock (gate) cancellation = source;
        return source.Token;
    }

    internal void Succeed(int status, byte[] bytes, Texture? picture)
    {
        Status = status;
        Bytes = bytes;
        Picture = picture;
        Finish();
    }

    internal void Fail(int status, string error)
    {
        TransportError = true;
        Status = status;
        Bytes = [];
        Error = error;
        if (DecodePicture) Picture = PictureDecoder.Placeholder();
        Finish();
    }

    void Finish()
    {
        lock (gate)
        {
            cancellation?.Dispose();
            cancellation = null;
        }
        done = true;
    }

    public void Dispose()
    {
        lock (gate) cancellation?.Cancel();
        if (done)
        {
            Bytes = [];
            text = null;
        }
    }
}
