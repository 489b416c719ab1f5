/*
 * Runs WebService against a loopback server in the same process and checks what is sent, how
 * replies and failures are reported, and how cookies and certificate pinning behave. Each test
 * sets the server's handler, sends a request and waits for it with Finish, since requests complete
 * on worker threads. After that it reads the result from the request and, where needed, what the
 * server recorded. The last test instead polls from a scene routine, with the host stepped by
 * hand.
 */
using TestSupport;
using System.Collections;
using System.Diagnostics;
using System.Text;
using Engine;
using static TestSupport.LoopbackServer;

namespace Engine.Tests.Net;

public sealed class WebServiceTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so recorded requests, cookies
    /// and the pinned certificate do not carry over.
    /// </summary>
    readonly LoopbackServer server = new(tls: false);
    readonly WebService web = new();

    public void Dispose() => server.Dispose();

    /// <summary>Waits on the wall clock for a worker-thread request; the limit only guards against a hang.</summary>
    static WebRequest Finish(WebRequest request)
    {
        var watch = Stopwatch.StartNew();
        var spin = new SpinWait();
        while (!request.IsDone)
        {
            // Asserting inside the loop turns a hang into a test failure after ten seconds.
            Assert.True(watch.Elapsed < TimeSpan.FromSeconds(10), "request never finished");
            spin.SpinOnce();
        }
        return request;
    }

    [Fact]
    public void Post_sends_raw_body_content_type_and_headers()
    {
        server.Handler = _ => Reply.Json("{\"ok\" : 1}", 201);
        // The name holds non-ASCII letters, 7 bytes of UTF-8 for 4 characters, so a body
        // re-encoded on the way would not match.
        var body = Encoding.UTF8.GetBytes("{\"name\" : \"Łódź\"}");
        var request = web.Send(WebRequest.Post(server.BaseAddress + "/path?a=1&b=x", body)
            .SetHeader("Content-Type", "application/json").SetHeader("X-Auth", "tok"));
        Finish(request);

        var seen = Assert.Single(server.Requests);
        Assert.Equal(("POST", "/path?a=1&b=x"), (seen.Method, seen.Target));
        Assert.Equal(body, seen.Body);
        Assert.Equal("application/json", seen.Header("Content-Type"));
        Assert.Equal("tok", seen.Header("X-Auth"));
        Assert.False(request.TransportError);
        Assert.Equal(201, request.Status);
        Assert.Equal("{\"ok\" : 1}", request.Text);
    }

    public static TheoryData<string, int, bool, int, string> Outcomes => new()
    {
        // case, reply size over a 64-byte cap?, expected transport error, status, text
        { "error status with body", 0, false, 500, "{\"error\" : 1}" },
        { "empty body", 1, false, 200, "" },
        { "declared length over the cap", 2, true, 200, "" },
        { "undeclared length over the cap", 3, true, 200, "" },
        { "nothing listening", 4, true, 0, "" },
    };

    [Theory]
    [MemberData(nameof(Outcomes))]
    public void Reply_outcomes(string name, int kind, bool transportError, int status, string text)
    {
        // One byte more than the 64 allowed by MaxReplyBytes below.
        var big = new byte[65];
        // Kinds 2 and 3 send the same oversized body. With a declared length it can be refused
        // from the headers; without one the excess shows only while reading. Both keep status 200
        // but give no text.
        server.Handler = _ => kind switch
        {
            0 => Reply.Json("{\"error\" : 1}", 500),
            1 => Reply.Empty(),
            2 => new Reply(200, big),
            _ => new Reply(200, big) { OmitLength = true },
        };
        // Kind 4 goes to a port nobody listens on, so the handler is not reached and the status
        // stays 0.
        string url = kind == 4 ? $"http://127.0.0.1:{ClosedPort()}/x" : server.BaseAddress + "/x";
        var request = Finish(web.Send(new WebRequest(HttpMethod.Get, url) { MaxReplyBytes = 64 }));
        Assert.True((transportError, status, text) == (request.TransportError, request.Status, request.Text), name);
    }

    [Fact]
    public void Timeout_and_upper_bound_end_a_request_that_gets_no_answer()
    {
        server.Handler = _ => Reply.Never();
        // This limit is set on the request itself; the second request sets none and must be ended
        // by its service's MaxDuration.
        var timed = web.Send(new WebRequest(HttpMethod.Get, server.BaseAddress + "/slow") { Timeout = TimeSpan.FromMilliseconds(200) });
        var bounded = new WebService { MaxDuration = TimeSpan.FromMilliseconds(200) };
        // Sent before the first one is awaited, so both waits overlap.
        var unlimited = bounded.Send(WebRequest.Get(server.BaseAddress + "/slow"));
        Assert.True(Finish(timed).TransportError);
        Assert.True(Finish(unlimited).TransportError);
        Assert.Contains("Cancel", timed.Error);
    }

    [Fact]
    public void Cookies_set_by_a_host_go_back_to_it()
    {
        server.Handler = r => r.Target == "/first"
            ? Reply.Empty() with { ExtraHeaders = ["Set-Cookie: sid=abc123; Path=/"] }
            : Reply.Empty();
        // Must finish before the second request is sent, since the cookie arrives with this reply.
        Finish(web.Get(server.BaseAddress + "/first"));
        Finish(web.Get(server.BaseAddress + "/second"));
        // Requests are read in order of arrival: the first went out before any cookie was known.
        Assert.Null(server.Requests[0].Header("Cookie"));
        Assert.Equal("sid=abc123", server.Requests[1].Header("Cookie"));
    }

    [Fact]
    public void Only_the_pinned_certificate_is_trusted_besides_valid_ones()
    {
        using var tlsServer = new LoopbackServer(tls: true);
        tlsServer.Handler = _ => Reply.Json("hi");
        string url = tlsServer.BaseAddress + "/x";

        // With no pin set, the test server's certificate is refused.
        Assert.True(Finish(web.Get(url)).TransportError);
        // A well-formed fingerprint of 64 hex digits that does not match: setting some pin must
        // not be enough.
        web.PinnedCertificateSha256 = new string('A', 64);
        Assert.True(Finish(web.Get(url)).TransportError);
        // Colon-separated, lower-case form as tools print it.
        web.PinnedCertificateSha256 = string.Join(":", Enumerable.Range(0, 32).Select(i => Fingerprint.Substring(i * 2, 2))).ToLowerInvariant();
        var pinned = Finish(web.Get(url));
        Assert.False(pinned.TransportError, pinned.Error);
        Assert.Equal("hi", pinned.Text);
        // A malformed value is rejected when it is assigned, not at the next request.
        Assert.Throws<ArgumentException>(() => web.PinnedCertificateSha256 = "not-a-fingerprint");
    }

    /// <summary>
    /// Stands for game code that waits on a request inside a routine, counting how often it had to
    /// look.
    /// </summary>
    sealed class Poller : Component
    {
        public int Polls;
        public string? Text;

        public IEnumerator Fetch(string url)
        {
            // The request is disposed when the routine ends, so the text is copied out before
            // that.
            using var request = Runtime.Web.Get(url);
            while (!request.IsDone)
            {
                Polls++;
                // Hands control back until the host's next frame; without it the loop would block
                // the thread that steps the host.
                yield return null;
            }
            Text = request.Text;
        }
    }

    [Fact]
    public void A_routine_polls_the_request_once_per_frame()
    {
        server.Handler = _ => Reply.Json("done");
        using var host = new HeadlessHost();
        var poller = new SceneObject("poller").AddComponent<Poller>();
        var routine = poller.StartRoutine(poller.Fetch(server.BaseAddress + "/x"));
        var watch = Stopwatch.StartNew();
        long frames = 0;
        while (!routine.IsFinished && watch.Elapsed < TimeSpan.FromSeconds(10))
        {
            host.Step();
            frames++;
            // Frames run as fast as the loop allows, so this gives the server and worker threads a
            // chance to run.
            Thread.Yield();
        }
        Assert.Equal("done", poller.Text);
        // At least one poll shows that the routine really waited; no more polls than frames shows
        // that it did not spin within a frame.
        Assert.InRange(poller.Polls, 1, frames);
    }
}
