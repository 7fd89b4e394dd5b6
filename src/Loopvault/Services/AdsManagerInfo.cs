using System.Buffers;
using System.Collections;
using System.Collections.Concurrent;
using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Loopvault.Services;

/// <summary>
/// The game's side of the native advertising bridge: small JSON command messages to the host
/// application, result messages back, and one shared success action that the first success report
/// runs. Anything the host sends that is not a well-formed result is logged and ignored.
/// </summary>
public class AdsManagerInfo : Component
{
    // Named "instance" so a new world clears it with the other controllers.
    private static AdsManagerInfo? instance;
    public static AdsManagerInfo? Instance => instance;

    public IHostPlayerClass? jc;
    public IHostActivity? jo;
    public bool hasInit;
    public Action? onRewardedSuccessful;
    public bool isOpen = true;
    public bool hasAd = true;

    /// <summary>Longer host messages are refused unread: a result message is a few dozen characters.</summary>
    public const int MaxMessageLength = 4096;
    /// <summary>Log lines quote at most this much of a message.</summary>
    public const int LoggedLength = 200;

    private int _mainThread;
    private bool _warnedNoHost;
    // Messages a host delivered on another thread wait here for the next frame.
    private readonly ConcurrentQueue<string> _fromOtherThreads = new();

    protected override void Wake()
    {
        Log.Line(name + "==========lllll");
        instance = this;
        _mainThread = Environment.CurrentManagedThreadId;
        if (isOpen && hasAd)
        {
            jc = NativeHost.PlayerClass;
            jo = jc?.currentActivity;
            if (jo != null)
            {
                jo.setListener(new ExActivityListener());
                checkInit();
            }
            else Log.Line("No host application: the native bridge stays unconnected");
        }
        // The game has a single scene, so the bridge lives for the whole run without further care.
    }

    // Nothing else starts the status request; with no endpoint in the settings it only logs that it is skipped.
    protected override void Start() => StartRoutine(RequestServer());

    protected override void Update()
    {
        while (_fromOtherThreads.TryDequeue(out var message)) ReceiveJavaMessage(message);
    }

    // ---- requests ----

    public void checkInit()
    {
        Log.Line("==================================checkInit " + (hasInit ? "True" : "False"));
        if (hasInit) return;
        hasInit = true;
        sendToNative(Message(Const.NATIVE_CMD_INIT_AD, ("exit", Const.forceToExit ? "1" : "0")));
    }

    public void sendID()
    {
        Log.Line("调用sendID");
        hasInit = true;
        sendToNative(Message(Const.NATIVE_CMD_SHOW_MORE));
    }

    public void PlayAdsVideo(Action action) => Request(Const.CMD_SHOW_VIEDO, action);
    public void AddInsertScreenAds(Action action) => Request(Const.CMD_SHOW_INTERSTITIAL, action);
    public void ShowBanner(Action action) => Request(Const.CMD_SHOW_BANNER, action);
    public void HideBanner(Action action) => Request(Const.CMD_HIDE_BANNER, action);
    public void CLICK_YINSI(Action action) => Request(Const.CMD_CLICK_YINSI, action);

    /// <summary>A closed bridge ignores the request altogether; otherwise the action waits for the host's success report.</summary>
    private void Request(int cmd, Action action)
    {
        if (!isOpen) return;
        onRewardedSuccessful = action;
        var (map, text) = CommandOnly(cmd);
        Send(map, text);
    }

    // A request is its command alone, so each command's map and text are made once per process (an
    // interstitial goes out at every level's end).
    private static readonly (KeyValuePair<string, string>[] map, string text)?[] Commands = new (KeyValuePair<string, string>[], string)?[Const.CMD_CLICK_YINSI + 1];

    private static (KeyValuePair<string, string>[] map, string text) CommandOnly(int cmd)
    {
        if ((uint)cmd >= (uint)Commands.Length) return Made(cmd);
        lock (Commands) return Commands[cmd] ??= Made(cmd);

        static (KeyValuePair<string, string>[], string) Made(int cmd)
        {
            var map = Message(cmd).ToArray();
            return (map, Serialise(map));
        }
    }

    /// <summary>A message map: "cmd" first, then the given members, in that order.</summary>
    public static List<KeyValuePair<string, string>> Message(int cmd, params (string key, string value)[] members)
    {
        var map = new List<KeyValuePair<string, string>>(members.Length + 1) { new("cmd", cmd.ToString(CultureInfo.InvariantCulture)) };
        foreach (var (k, v) in members) map.Add(new(k, v));
        return map;
    }

    // Reused by every message made on a thread.
    [ThreadStatic] private static ArrayBufferWriter<byte>? _buffer;
    [ThreadStatic] private static Utf8JsonWriter? _writer;

    /// <summary>Compact JSON of string members in the map's order.</summary>
    public static string Serialise(IReadOnlyList<KeyValuePair<string, string>> map)
    {
        var buffer = _buffer ??= new ArrayBufferWriter<byte>(64);
        buffer.ResetWrittenCount();
        var w = _writer ??= new Utf8JsonWriter(buffer);
        w.Reset(buffer);
        w.WriteStartObject();
        for (int i = 0; i < map.Count; i++) w.WriteString(map[i].Key, map[i].Value);
        w.WriteEndObject();
        w.Flush();
        return Encoding.UTF8.GetString(buffer.WrittenSpan);
    }

    public void sendToNative(IReadOnlyList<KeyValuePair<string, string>> map) => Send(map, null);

    // The map's text is made here unless the caller has it already.
    private void Send(IReadOnlyList<KeyValuePair<string, string>> map, string? text)
    {
        if (!hasAd)
        {
            // Without host adverts a rewarded video succeeds at once; every other command is dropped.
            if (map.Count > 0 && map[0].Key == "cmd" && map[0].Value == "6")
                ReceiveJavaMessage(Serialise(Message(Const.CMD_CLOSE_VIEDO, (Const.FLAG, Const.FLAG_TRUE))));
            return;
        }
        text ??= Serialise(map);
        if (jo == null)
        {
            if (!_warnedNoHost) Log.Line("No host application: bridge messages are dropped, first " + Shorten(text));
            _warnedNoHost = true;
            return;
        }
        try { jo.receiveOrvynMessage(text); }
        catch (Exception e) { Log.Line($"The host application refused {Shorten(text)}: {Shorten(e.Message)}"); }
    }

    // ---- results from the host ----

    /// <summary>
    /// Hands a message from the host to the bridge on the game's thread: at once when already on it,
    /// else at the next frame (the success action touches saved values and the scene).
    /// </summary>
    public void Deliver(string message)
    {
        if (Environment.CurrentManagedThreadId == _mainThread) ReceiveJavaMessage(message);
        else _fromOtherThreads.Enqueue(message);
    }

    public void ReceiveJavaMessage(string? message)
    {
        if (message == null)
        {
            Log.Line("======================ReceiveJavaMessage erro null");
            return;
        }
        if (message.Length > MaxMessageLength)
        {
            Log.Line($"Host message ignored: {message.Length} characters, more than {MaxMessageLength}");
            return;
        }
        var result = HostMessage.Read(message, out var members, out var why);
        if (result == HostMessage.Outcome.Null)
        {
            Log.Line("======================ReceiveJavaMessage erro " + Shorten(message));
            return;
        }
        if (result == HostMessage.Outcome.Bad)
        {
            Log.Line($"Host message ignored ({why}): {Shorten(message)}");
            return;
        }
        if (!members!.TryGetValue("cmd", out var cmdText))
        {
            Log.Line("Host message ignored (no \"cmd\"): " + Shorten(message));
            return;
        }
        if (!int.TryParse(cmdText, NumberStyles.None, CultureInfo.InvariantCulture, out int cmd))
        {
            Log.Line($"Host message ignored (\"cmd\" is not a decimal number): {Shorten(message)}");
            return;
        }
        if (cmd != Const.CMD_CLOSE_VIEDO && cmd != Const.CMD_CLOSE_INTERSTITIAL)
        {
            Log.Line($"Host message ignored (command {cmd} is not a result): {Shorten(message)}");
            return;
        }
        members.TryGetValue(Const.FLAG, out var flag);
        if (flag == Const.FLAG_TRUE) RunStoredAction(cmd);
        else if (flag == Const.FLAG_FALSE) Log.Line($"Host reports command {cmd} unsuccessful; the waiting request is kept");
        else Log.Line($"Host message ignored (\"flag\" is neither \"0\" nor \"1\"): {Shorten(message)}");
    }

    public void ReceiveVideoReward() => RunStoredAction(Const.CMD_CLOSE_VIEDO);

    // The slot is emptied before the action runs, so a report that arrives while it runs (or a
    // request it makes) can never run the same action a second time.
    private void RunStoredAction(int cmd)
    {
        var action = onRewardedSuccessful;
        onRewardedSuccessful = null;
        if (action == null)
        {
            Log.Line($"Host reports command {cmd} successful with no request waiting; nothing to do");
            return;
        }
        action();
    }

    /// <summary>
    /// Outside text as it may appear in a log line: at most <see cref="LoggedLength"/> characters, control
    /// characters (a forged line break) as '?', and halves of a character pair that have lost their other
    /// half as U+FFFD (the log file cannot hold them).
    /// </summary>
    internal static string Shorten(string text)
    {
        if (text.Length <= LoggedLength && IsPlain(text)) return text;
        var cut = text.Length <= LoggedLength ? text : text[..LoggedLength];
        var chars = cut.ToCharArray();
        for (int i = 0; i < chars.Length; i++)
        {
            char c = chars[i];
            if (char.IsHighSurrogate(c) && i + 1 < chars.Length && char.IsLowSurrogate(chars[i + 1])) { i++; continue; }
            if (char.IsSurrogate(c)) chars[i] = '\uFFFD';
            else if (c < ' ' || c == '\u007F') chars[i] = '?';
        }
        return text.Length <= LoggedLength ? new string(chars) : new string(chars) + "…";
    }

    // Nothing to replace: every character printable and every pair of halves whole.
    private static bool IsPlain(string text)
    {
        for (int i = 0; i < text.Length; i++)
        {
            char c = text[i];
            if (c < ' ' || c == '\u007F') return false;
            if (char.IsHighSurrogate(c) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1])) { i++; continue; }
            if (char.IsSurrogate(c)) return false;
        }
        return true;
    }

    // ---- status request ----

    /// <summary>Asks the distributor's status endpoint for the switches; a routine that resumes on the frame loop.</summary>
    public IEnumerator RequestServer()
    {
        var url = Const.SERVER_URL;
        if (string.IsNullOrWhiteSpace(url))
        {
            Log.Line("Status request skipped: no status endpoint is set");
            yield break;
        }
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttps && uri.Scheme != Uri.UriSchemeHttp))
        {
            Log.Line($"Status request skipped: \"{Shorten(url)}\" is not a web address");
            yield break;
        }
        var task = StatusRequest.Post(uri, Const.GAME_ID, Const.PLAT_ID, Const.VERSION_CODE, TimeSpan.FromSeconds(Const.SERVER_TIMEOUT));
        yield return new WaitUntil(() => task.IsCompleted);
        var answer = task.Result;
        if (answer.Error != null)
        {
            Log.Line(answer.Error);
            yield break;
        }
        Log.Line("===================" + Shorten(answer.Body!));
        if (!ServerData.TryRead(answer.Body!, out var doc, out var why))
        {
            Log.Line($"Status document ignored ({why}); the switches stay as they were");
            yield break;
        }
        doc!.Apply();
    }
}

/// <summary>The host's proxy listener: result messages from the host reach the bridge through it.</summary>
public sealed class ExActivityListener : IExActivityListener
{
    public const string JavaInterface = "com.qelmor.tandrin.plaza.ExActivityListener";

    public void sendToOrvyn(string message)
    {
        Log.Line("==============" + AdsManagerInfo.Shorten(message ?? "null"));
        var bridge = AdsManagerInfo.Instance;
        if (bridge == null || !bridge.IsAlive) { Log.Line("Host message ignored: the bridge is gone"); return; }
        bridge.Deliver(message!);
    }
}

/// <summary>Reads a host message: a JSON object whose members are all strings, each named once.</summary>
public static class HostMessage
{
    public enum Outcome { Object, Null, Bad }

    private static readonly JsonDocumentOptions Options = new() { MaxDepth = 2 };

    // The few short messages that go back and forth at every advert, read once each: the same text
    // always reads as the same members.
    private const int RememberedLength = 64, RememberedCount = 16;
    private static readonly Dictionary<string, IReadOnlyDictionary<string, string>> Remembered = new(StringComparer.Ordinal);

    public static Outcome Read(string message, out IReadOnlyDictionary<string, string>? members, out string why)
    {
        why = "";
        if (message != null && message.Length <= RememberedLength)
            lock (Remembered)
                if (Remembered.TryGetValue(message, out members)) return Outcome.Object;
        var outcome = Parse(message!, out var map, out why);
        members = map;
        if (outcome == Outcome.Object && message!.Length <= RememberedLength)
            lock (Remembered)
                if (Remembered.Count < RememberedCount) Remembered[message] = new System.Collections.ObjectModel.ReadOnlyDictionary<string, string>(map!);
        return outcome;
    }

    private static Outcome Parse(string message, out Dictionary<string, string>? members, out string why)
    {
        members = null;
        why = "";
        try
        {
            using var doc = JsonDocument.Parse(message, Options);
            var root = doc.RootElement;
            if (root.ValueKind == JsonValueKind.Null) return Outcome.Null;
            if (root.ValueKind != JsonValueKind.Object) { why = "not a JSON object"; return Outcome.Bad; }
            var map = new Dictionary<string, string>(StringComparer.Ordinal);
            foreach (var p in root.EnumerateObject())
            {
                if (p.Value.ValueKind != JsonValueKind.String) { why = $"member \"{AdsManagerInfo.Shorten(p.Name)}\" is not a string"; return Outcome.Bad; }
                if (!map.TryAdd(p.Name, p.Value.GetString()!)) { why = $"member \"{AdsManagerInfo.Shorten(p.Name)}\" occurs twice"; return Outcome.Bad; }
            }
            members = map;
            return Outcome.Object;
        }
        catch (Exception e) when (e is JsonException or ArgumentException or InvalidOperationException or FormatException)
        {
            why = "not valid JSON";
            return Outcome.Bad;
        }
    }
}
