/*
 * Fetches and applies remotely set advert switches in three steps. StatusRequest.Post sends the
 * form and hands back either a body or an error text, ServerData.TryRead turns a body into a
 * checked object, and Apply copies that object into the static Const flags. Const is written by
 * Apply alone, so a failed request or a rejected document leaves the flags as they were.
 */
using System.Globalization;
using System.Net.Http;
using System.Text;
using System.Text.Json;

namespace Loopvault.Services;

/// <summary>One switch entry of the status document.</summary>
public sealed class PlatData
{
    /// <summary>
    /// Kept as text; TryRead stores only values that parse as an int, so "1" switches on while "0"
    /// or "7" switches off.
    /// </summary>
    public string status = "";
}

/// <summary>
/// The distributor's status document. It arrives as a JSON string literal whose content is the
/// document's own JSON text; every value the game reads must be a string holding an integer.
/// </summary>
public sealed class ServerData
{
    public string gameid = "", gamename = "", platid = "", platname = "", Versionnumber = "";
    public string status = "";
    /// <summary>
    /// Null when the document has no "data" member; otherwise holds just the known switches that
    /// were present.
    /// </summary>
    public Dictionary<string, PlatData>? data;

    public const string BannerSwitch = "1002", ExitSwitch = "1011", AutoVideoSwitch = "1014";
    private static readonly string[] StringMembers = { "gameid", "gamename", "platid", "platname", "Versionnumber", "status" };
    private static readonly string[] Switches = { BannerSwitch, ExitSwitch, AutoVideoSwitch };
    /// <summary>
    /// Used for both parses. The document needs three levels (root, "data", entry); nesting beyond
    /// 8 raises JsonException and is reported as invalid JSON.
    /// </summary>
    private static readonly JsonDocumentOptions Options = new() { MaxDepth = 8 };

    /// <summary>Decodes the body; false (with the reason) for anything but a well-formed document.</summary>
    public static bool TryRead(string body, out ServerData? doc, out string why)
    {
        doc = null;
        why = "";
        try
        {
            string inner;
            using (var outer = JsonDocument.Parse(body, Options))
            {
                if (outer.RootElement.ValueKind != JsonValueKind.String) { why = "the answer is not a JSON string"; return false; }
                // Unwraps the first layer: a body of "{\"status\":\"1\"}", outer quotes included,
                // yields {"status":"1"}. The string stays usable after the outer document is
                // disposed.
                inner = outer.RootElement.GetString()!;
            }
            using var parsed = JsonDocument.Parse(inner, Options);
            var root = parsed.RootElement;
            if (root.ValueKind != JsonValueKind.Object) { why = "the document is not an object"; return false; }
            var d = new ServerData();
            foreach (var name in StringMembers)
            {
                // An absent member keeps its empty default; only one of the wrong type rejects the
                // document.
                if (!root.TryGetProperty(name, out var v)) continue;
                if (v.ValueKind != JsonValueKind.String) { why = $"\"{name}\" is not a string"; return false; }
                string s = v.GetString()!;
                switch (name)
                {
                    case "gameid": d.gameid = s; break;
                    case "gamename": d.gamename = s; break;
                    case "platid": d.platid = s; break;
                    case "platname": d.platname = s; break;
                    case "Versionnumber": d.Versionnumber = s; break;
                    default: d.status = s; break;
                }
            }
            // An empty or missing status passes here, yet Apply then does nothing, since "" gives
            // no integer.
            if (d.status.Length > 0 && !IsInteger(d.status)) { why = "\"status\" does not hold an integer"; return false; }
            if (root.TryGetProperty("data", out var data))
            {
                if (data.ValueKind != JsonValueKind.Object) { why = "\"data\" is not an object"; return false; }
                d.data = new Dictionary<string, PlatData>(StringComparer.Ordinal);
                foreach (var id in Switches)
                {
                    // A missing switch is allowed, and unknown ids are never looked at; a known
                    // entry that is present must be complete.
                    if (!data.TryGetProperty(id, out var entry)) continue;
                    if (entry.ValueKind != JsonValueKind.Object) { why = $"\"data\".\"{id}\" is not an object"; return false; }
                    if (!entry.TryGetProperty("status", out var st) || st.ValueKind != JsonValueKind.String)
                    { why = $"\"data\".\"{id}\".\"status\" is not a string"; return false; }
                    if (!IsInteger(st.GetString()!)) { why = $"\"data\".\"{id}\".\"status\" does not hold an integer"; return false; }
                    d.data[id] = new PlatData { status = st.GetString()! };
                }
            }
            // Assigned only after every check has passed, so a false result never exposes a
            // half-filled document.
            doc = d;
            return true;
        }
        catch (Exception e) when (e is JsonException or ArgumentException or InvalidOperationException or FormatException)
        {
            // Reached by bad syntax in either layer and also by a null body.
            why = "not valid JSON";
            return false;
        }
    }

    /// <summary>Status 1: adverts on, and each switch present set from its entry (1 = on, anything else = off). Any other status changes nothing.</summary>
    public void Apply()
    {
        // Null differs from 1 as well, so an unreadable status stops here. This method only ever
        // turns adShow on.
        if (Integer(status) != 1) return;
        Const.adShow = true;
        if (data == null) return;
        // A switch absent from the document keeps its current flag rather than going off.
        if (data.TryGetValue(BannerSwitch, out var b)) Const.permanent_banner = Integer(b.status) == 1;
        if (data.TryGetValue(ExitSwitch, out var x)) Const.forceToExit = Integer(x.status) == 1;
        if (data.TryGetValue(AutoVideoSwitch, out var a)) Const.autoVedio = Integer(a.status) == 1;
    }

    /// <summary>
    /// Accepts a leading sign but no spaces, and only the int range: "-1" passes, " 1" and
    /// "2147483648" do not.
    /// </summary>
    private static bool IsInteger(string s) => int.TryParse(s, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out _);
    private static int? Integer(string s) => int.TryParse(s, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int v) ? v : null;
}

/// <summary>The status request's transport: one form post, a time limit, a bounded answer; never throws.</summary>
public static class StatusRequest
{
    public const int MaxBodyBytes = 64 * 1024;

    /// <summary>
    /// Exactly one of the two is non-null; an empty body still counts as an answer.
    /// </summary>
    public readonly record struct Answer(string? Body, string? Error);

    /// <summary>
    /// Shared by all requests so connections are reused. With redirects off, a 3xx reply surfaces
    /// as a failed status.
    /// </summary>
    private static readonly HttpClient Client = new(new SocketsHttpHandler { UseCookies = false, AllowAutoRedirect = false })
    {
        Timeout = Timeout.InfiniteTimeSpan, // the request's own time limit applies
    };

    public static async Task<Answer> Post(Uri endpoint, int gameId, int platId, int versionCode, TimeSpan timeout)
    {
        // One time limit spans the sending, the headers and the whole body read.
        using var cts = new CancellationTokenSource(timeout);
        try
        {
            using var form = new FormUrlEncodedContent(new[]
            {
                new KeyValuePair<string, string>("gameid", gameId.ToString(CultureInfo.InvariantCulture)),
                new KeyValuePair<string, string>("platid", platId.ToString(CultureInfo.InvariantCulture)),
                new KeyValuePair<string, string>("versionnumber", versionCode.ToString(CultureInfo.InvariantCulture)),
            });
            using var request = new HttpRequestMessage(HttpMethod.Post, endpoint) { Content = form };
            // Returns once the headers are in, leaving the body unbuffered so the loop below can
            // cap its size.
            using var response = await Client.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, cts.Token).ConfigureAwait(false);
            if (!response.IsSuccessStatusCode)
                return new Answer(null, $"Status request failed: HTTP {(int)response.StatusCode} {response.ReasonPhrase}");
            await using var stream = await response.Content.ReadAsStreamAsync(cts.Token).ConfigureAwait(false);
            var buffer = new MemoryStream();
            var chunk = new byte[8192];
            int read;
            while ((read = await stream.ReadAsync(chunk, cts.Token).ConfigureAwait(false)) > 0)
            {
                // Checked before writing, on bytes actually received: 65536 are accepted, one more
                // is refused.
                if (buffer.Length + read > MaxBodyBytes) return new Answer(null, $"Status request failed: the answer is longer than {MaxBodyBytes} bytes");
                buffer.Write(chunk, 0, read);
            }
            // The length is passed because the buffer is usually larger than its content. Invalid
            // UTF-8 becomes replacement characters instead of throwing.
            return new Answer(new UTF8Encoding(false, false).GetString(buffer.GetBuffer(), 0, (int)buffer.Length), null);
        }
        catch (OperationCanceledException)
        {
            return new Answer(null, $"Status request failed: no answer within {timeout.TotalSeconds.ToString(CultureInfo.InvariantCulture)} s");
        }
        catch (Exception e) when (e is HttpRequestException or IOException or InvalidOperationException or System.Net.Sockets.SocketException)
        {
            return new Answer(null, "Status request failed: " + e.Message);
        }
    }
}
