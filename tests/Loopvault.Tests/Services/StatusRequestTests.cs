/*
 * Runs the status request end to end against a local HTTP server, and its parser alone against
 * malformed text. Run fills the static Const fields, starts RequestServer as a routine on a
 * BridgeRig, steps the world until the routine ends and returns the four switches.
 * LoopbackHttpServer supplies the answer on background tasks while the test thread drives the
 * frames. Tests of refused answers expect the starting switches back together with a log line that
 * gives the reason. The fuzz test calls ServerData.TryRead directly and needs no network.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text;
using Loopvault.Engine;
using Loopvault.Services;

namespace Loopvault.Tests.Services;

/// <summary>A one-answer HTTP server on the loopback address: records each request and answers it as told.</summary>
internal sealed class LoopbackHttpServer : IDisposable
{
    /// <summary>
    /// Port 0 lets the system pick a free port. Url reads the chosen one back, which works only
    /// after Start.
    /// </summary>
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    /// <summary>
    /// Cancelling it ends the accept loop, pending reads and writes, and the endless wait of a
    /// silent answer.
    /// </summary>
    private readonly CancellationTokenSource _stop = new();
    private readonly Func<string, (int status, string body)?> _answer;
    /// <summary>
    /// Handlers on pool threads add to it under a lock. An entry is added before its reply is sent,
    /// so it is present once the client has its answer.
    /// </summary>
    public readonly List<string> Requests = new();

    /// <param name="answer">From the request body to the status and body of the reply; null never answers.</param>
    public LoopbackHttpServer(Func<string, (int status, string body)?> answer)
    {
        _answer = answer;
        _listener.Start();
        _ = Task.Run(Serve);
    }

    public string Url => $"http://127.0.0.1:{((IPEndPoint)_listener.LocalEndpoint).Port}/status";

    /// <summary>
    /// Each client gets its own task, so a connection left unanswered does not hold up the next
    /// accept. Cancelling or stopping the listener makes the accept throw, which ends the loop.
    /// </summary>
    private async Task Serve()
    {
        while (!_stop.IsCancellationRequested)
        {
            TcpClient client;
            try { client = await _listener.AcceptTcpClientAsync(_stop.Token); }
            catch (Exception) { return; }
            _ = Task.Run(() => Handle(client));
        }
    }

    private async Task Handle(TcpClient client)
    {
        using (client)
        {
            // An exception here, such as a client hanging up at its timeout or Dispose cancelling,
            // ends only this connection.
            try
            {
                var stream = client.GetStream();
                var head = new StringBuilder();
                // Reading one byte at a time stops exactly at the blank line after the headers, so
                // no byte of the body is taken by mistake.
                var one = new byte[1];
                while (!head.ToString().EndsWith("\r\n\r\n", StringComparison.Ordinal) && await stream.ReadAsync(one, _stop.Token) == 1) head.Append((char)one[0]);
                // Stays 0 without a Content-Length header, which gives an empty body. The header
                // name and its colon are 15 characters, hence the slice below.
                int length = 0;
                foreach (var line in head.ToString().Split("\r\n"))
                    if (line.StartsWith("Content-Length:", StringComparison.OrdinalIgnoreCase)) length = int.Parse(line[15..].Trim(), System.Globalization.CultureInfo.InvariantCulture);
                var body = new byte[length];
                // One read may return only part of the body, so the count builds up until the
                // announced length is reached.
                int read = 0;
                while (read < length) read += await stream.ReadAsync(body.AsMemory(read), _stop.Token);
                var text = Encoding.UTF8.GetString(body);
                // Stores the request line, a newline and the body, leaving out the other headers.
                // The tests match the start and the end of this string.
                lock (Requests) Requests.Add(head.ToString().Split("\r\n")[0] + "\n" + text);
                var reply = _answer(text);
                // Holds the connection open without writing anything until Dispose, so the client
                // has to reach its own timeout.
                if (reply == null) { await Task.Delay(Timeout.Infinite, _stop.Token); return; }
                var payload = Encoding.UTF8.GetBytes(reply.Value.body);
                // The length is taken from the encoded bytes, because a character can take more
                // than one byte in UTF-8.
                var header = $"HTTP/1.1 {reply.Value.status} X\r\nContent-Type: text/plain\r\nContent-Length: {payload.Length}\r\nConnection: close\r\n\r\n";
                await stream.WriteAsync(Encoding.ASCII.GetBytes(header), _stop.Token);
                await stream.WriteAsync(payload, _stop.Token);
            }
            catch (Exception) { }
        }
    }

    public void Dispose()
    {
        _stop.Cancel();
        _listener.Stop();
    }
}

public class StatusRequestTests
{
    /// <summary>
    /// The endpoint's answer is a JSON string whose content is itself JSON, so the document is
    /// quoted and escaped once more.
    /// </summary>
    private static string Encoded(string document) => System.Text.Json.JsonSerializer.Serialize(document, TestJson.Reflection);

    /// <summary>
    /// "9999" has a number as its status and the document is still accepted, while a number under
    /// "1011" is refused in BadAnswers.
    /// </summary>
    private const string Document = "{\"gameid\":\"10427\",\"gamename\":\"Loopvault\",\"platid\":\"3\",\"platname\":\"store\",\"Versionnumber\":\"110\",\"status\":\"1\","
        + "\"data\":{\"1011\":{\"status\":\"1\"},\"1014\":{\"status\":\"0\"},\"9999\":{\"status\":7}}}";

    /// <summary>
    /// A record struct compares by value, so one Assert.Equal checks all four switches.
    /// </summary>
    private readonly record struct Switches(bool adShow, bool forceToExit, bool autoVedio, bool permanent_banner);

    /// <summary>
    /// Runs the status request of a bridge against <paramref name="url"/> until it ends, starting from
    /// every switch at its initial value except autoVedio on; returns the switches it left.
    /// </summary>
    private static Switches Run(string url, float timeout = 5f)
    {
        using var rig = new BridgeRig();
        rig.World.Step();   // the bridge's own first frame (with no endpoint yet) is behind us
        Log.ClearRecent();
        // Set only after the bridge's first frame and cleared again in the finally block, so the
        // endpoint does not leak into later tests.
        Const.SERVER_URL = url;
        Const.SERVER_TIMEOUT = timeout;
        Const.GAME_ID = 10427;
        Const.PLAT_ID = 3;
        Const.VERSION_CODE = 110;
        // Starts on while the other three start off, so a switch wrongly cleared shows up as well
        // as one wrongly set.
        Const.autoVedio = true;
        try
        {
            var routine = rig.Bridge.StartRoutine(rig.Bridge.RequestServer());
            // A real-time limit of the timeout plus ten seconds turns a request that hangs into a
            // failed assertion.
            var clock = Stopwatch.StartNew();
            while (routine.IsRunning && clock.Elapsed < TimeSpan.FromSeconds(timeout + 10))
            {
                // The routine advances only when the world steps. The short sleep gives the
                // server's tasks time to run in between.
                rig.World.Step();
                Thread.Sleep(1);
            }
            Assert.False(routine.IsRunning, "the status request never ended");
            return new Switches(Const.adShow, Const.forceToExit, Const.autoVedio, Const.permanent_banner);
        }
        finally { Const.SERVER_URL = ""; }
    }

    [Fact]
    public void A_good_document_posts_the_three_fields_and_sets_the_switches_it_names()
    {
        using var server = new LoopbackHttpServer(_ => (200, Encoded(Document)));
        var after = Run(server.Url);
        Assert.True(after.adShow);
        Assert.True(after.forceToExit);
        Assert.False(after.autoVedio);          // "1014" status 0
        Assert.False(after.permanent_banner);   // "1002" absent: keeps its value
        // Single also proves that the request was sent just once.
        var request = Assert.Single(server.Requests);
        Assert.StartsWith("POST /status", request, StringComparison.Ordinal);
        // The stored entry has a newline right before the body, so this pins the whole body and
        // not only its tail.
        Assert.EndsWith("\ngameid=10427&platid=3&versionnumber=110", request, StringComparison.Ordinal);
        Assert.True(Log.Contains("===================\"{"));
    }

    /// <summary>
    /// Each row holds the HTTP status, the raw body and a piece of the expected log line. The last
    /// two carry a good document, so only the 500 or the 71,680 added spaces can be the reason for
    /// refusal.
    /// </summary>
    public static IEnumerable<object[]> BadAnswers() => new[]
    {
        new object[] { 200, Document, "not a JSON string" },                                  // not encoded as a string
        new object[] { 200, Encoded(Encoded(Document)), "not an object" },                   // encoded twice
        new object[] { 200, "<html>garbage</html>", "not valid JSON" },
        new object[] { 200, Encoded("{\"status\":1,\"data\":{}}"), "\"status\" is not a string" },
        new object[] { 200, Encoded("{\"status\":\"1\",\"data\":{\"1011\":{\"status\":1}}}"), "is not a string" },
        new object[] { 200, Encoded("{\"status\":\"1\",\"data\":[]}"), "\"data\" is not an object" },
        new object[] { 500, Encoded(Document), "HTTP 500" },
        new object[] { 200, Encoded(Document + new string(' ', 70 * 1024)), "longer than" },
    };

    [Theory]
    [MemberData(nameof(BadAnswers))]
    public void A_bad_answer_is_logged_and_leaves_every_switch_as_it_was(int status, string body, string logged)
    {
        using var server = new LoopbackHttpServer(_ => (status, body));
        Assert.Equal(new Switches(false, false, true, false), Run(server.Url));
        Assert.Contains(Log.Recent, l => l.Contains(logged, StringComparison.Ordinal));
    }

    [Fact]
    public void A_status_other_than_1_changes_nothing()
    {
        // The pattern includes the "data" that follows, so only the outer status becomes "0" and
        // the inner ones stay as they are.
        using var server = new LoopbackHttpServer(_ => (200, Encoded(Document.Replace("\"status\":\"1\",\"data\"", "\"status\":\"0\",\"data\"", StringComparison.Ordinal))));
        Assert.Equal(new Switches(false, false, true, false), Run(server.Url));
    }

    [Fact]
    public void A_silent_endpoint_times_out_with_a_log_line()
    {
        using var server = new LoopbackHttpServer(_ => null);
        var clock = Stopwatch.StartNew();
        Assert.Equal(new Switches(false, false, true, false), Run(server.Url, timeout: 0.5f));
        // The lower bound shows that the request really waited for most of its 0.5 s. The upper
        // one leaves room for setup and slow machines.
        Assert.InRange(clock.Elapsed.TotalSeconds, 0.3, 8);
        Assert.True(Log.Contains("Status request failed: no answer within 0.5 s"));
    }

    [Theory]
    [InlineData("", "no status endpoint is set")]
    [InlineData("ftp://127.0.0.1/x", "is not a web address")]
    [InlineData("not a url", "is not a web address")]
    public void Without_a_usable_endpoint_the_request_is_skipped_with_one_log_line(string url, string logged)
    {
        Run(url);
        // Run clears the log after the bridge's first frame, so only the request under test is
        // counted.
        Assert.Single(Log.Recent, l => l.StartsWith("Status request skipped", StringComparison.Ordinal));
        Assert.True(Log.Contains(logged));
    }

    [Fact]
    public void Fuzz_many_thousands_of_malformed_status_documents_are_refused_without_throwing()
    {
        // The fixed seed yields the same documents on each run, so a failure can be repeated.
        var r = new Random(99);
        Const.ResetSwitches();
        Const.autoVedio = true;
        int accepted = 0;
        foreach (var body in MalformedDocuments(r, 20000))
        {
            // A refusal must also give a reason, and an exception from TryRead fails the test by
            // itself.
            if (ServerData.TryRead(body, out _, out var why)) accepted++;
            else Assert.False(string.IsNullOrEmpty(why));
        }
        Assert.Equal(0, accepted);
        Assert.False(Const.adShow);
        Assert.True(Const.autoVedio);
        // The switches are static, so they are put back for the tests that follow.
        Const.ResetSwitches();
    }

    private static IEnumerable<string> MalformedDocuments(Random r, int count)
    {
        string good = Encoded(Document);
        // Valid JSON values that are not strings, placed where the reader demands a string status
        // or dropped into the raw document.
        string[] nonStrings = { "1", "0", "true", "null", "{}", "[]", "[\"1\"]", "1.5" };
        for (int i = 0; i < count; i++)
        {
            switch (r.Next(6))
            {
                // The upper bound of Next is exclusive, so at least the closing quote is lost
                // here, and at least the last brace in the case below.
                case 0: yield return good[..r.Next(good.Length)]; break;                                   // cut short
                case 1: yield return Encoded(Document[..r.Next(Document.Length)]); break;                  // inner cut short
                case 2: yield return Encoded(Document.Replace("\"status\":\"1\",\"data\"", "\"status\":" + nonStrings[r.Next(nonStrings.Length)] + ",\"data\"", StringComparison.Ordinal)); break;
                case 3: yield return Encoded(Document.Replace("\"1011\":{\"status\":\"1\"}", "\"1011\":{\"status\":" + nonStrings[r.Next(nonStrings.Length)] + "}", StringComparison.Ordinal)); break;
                case 4: yield return Document.Insert(r.Next(Document.Length), nonStrings[r.Next(nonStrings.Length)]); break; // raw, never a string
                default:
                    {
                        var chars = new char[r.Next(0, 200)];
                        // About one character in three comes from nearly the whole 16-bit range,
                        // lone surrogates included. The others are printable ASCII.
                        for (int k = 0; k < chars.Length; k++) chars[k] = (char)(r.Next(3) == 0 ? r.Next(0, 0xFFFF) : r.Next(0x20, 0x7F));
                        var s = new string(chars);
                        // Text that starts with a quote could happen to be a valid JSON string, so
                        // an x is put in front.
                        yield return s.StartsWith('"') ? "x" + s : s;
                        break;
                    }
            }
        }
    }
}
