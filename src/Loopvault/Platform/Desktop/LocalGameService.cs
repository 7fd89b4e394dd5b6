using System.Buffers;
using System.Globalization;
using System.Text.Json;

namespace Loopvault.Platform;

/// <summary>
/// The desktop's game service, kept on this computer: earned achievements and the best cleared levels
/// live in the preference store (so in the data folder, written as safely as every other saved value).
/// A newly earned achievement shows its toast; the service's screens are the achievements screen.
/// Entries it cannot read are logged once and read as absent; they are replaced at the next report.
/// </summary>
public sealed class LocalGameService : IGameService
{
    public const string AchievementPrefix = "GameService/Achievement/";
    public const string ScoresPrefix = "GameService/Scores/";
    /// <summary>Entries kept per leaderboard.</summary>
    public const int ScoresKept = 10;
    public const int MaxIdLength = 64;

    private readonly HashSet<string> _warned = new(StringComparer.Ordinal);

    private static int _warmedUp;

    // The store keys of the achievements, made once each: a game's end looks every one of them up.
    private readonly Dictionary<string, string> _achievementKeys = new(StringComparer.Ordinal);

    private string AchievementKey(string id)
    {
        lock (_achievementKeys)
        {
            if (!_achievementKeys.TryGetValue(id, out var key)) _achievementKeys[id] = key = AchievementPrefix + id;
            return key;
        }
    }

    public LocalGameService()
    {
        // The first date read of the process builds the runtime's parsing tables (about 8 ms); it would
        // land in the frame of the first level cleared. Built on a pool thread while the game starts.
        if (Interlocked.Exchange(ref _warmedUp, 1) != 0) return;
        ThreadPool.UnsafeQueueUserWorkItem(static _ =>
            DateTime.TryParse("2000-01-01T00:00:00.0000000Z", CultureInfo.InvariantCulture, DateTimeStyles.RoundtripKind, out DateTime _), null);
    }

    public void Authenticate(Action<bool> done) => done(true);

    public void ReportAchievement(string achievementId, Action<bool> done)
    {
        if (!IsId(achievementId)) { done(false); return; }
        string key = AchievementKey(achievementId);
        if (!EarnedAt(achievementId).HasValue)
        {
            Prefs.SetString(key, DateTime.UtcNow.ToString("o", CultureInfo.InvariantCulture));
            Log.Line("Achievement earned: " + achievementId);
            AchievementToast.instance?.Show(achievementId);
        }
        done(true);
    }

    /// <summary>When the achievement was earned, or null while it is not.</summary>
    public DateTime? EarnedAt(string achievementId) => EarnedAt(achievementId, out _);

    // Also hands out the stored text the answer was read from (null without one).
    private DateTime? EarnedAt(string achievementId, out string? stored)
    {
        stored = null;
        if (!IsId(achievementId)) return null;
        string key = AchievementKey(achievementId);
        if (!Prefs.HasKey(key)) return null;
        var text = stored = Prefs.GetString(key, "");
        if (DateTime.TryParse(text, CultureInfo.InvariantCulture, DateTimeStyles.RoundtripKind, out var at)) return at.ToUniversalTime();
        Warn(key, $"saved achievement \"{achievementId}\" has no readable date; it counts as not earned");
        return null;
    }

    // Per achievement: the state last handed out and the stored text it was read from. Every game's end
    // loads the list; an entry whose stored text is the very same is not made again.
    private readonly Dictionary<string, (string? stored, AchievementState state)> _states = new(StringComparer.Ordinal);

    /// <summary>Every achievement of the game, earned or not, in the order of <see cref="Leaderboard.AllAchievementIds"/>.</summary>
    public void LoadAchievements(Action<AchievementState[]> done)
    {
        var ids = Leaderboard.AllAchievementIds;
        var list = new AchievementState[ids.Count];
        for (int i = 0; i < ids.Count; i++)
        {
            var at = EarnedAt(ids[i], out var stored);
            lock (_states)
            {
                if (_states.TryGetValue(ids[i], out var known) && ReferenceEquals(known.stored, stored) && known.state.completed == at.HasValue)
                {
                    list[i] = known.state;
                    continue;
                }
                list[i] = new AchievementState(ids[i], at.HasValue ? 100 : 0, at.HasValue, at ?? DateTime.MinValue);
                _states[ids[i]] = (stored, list[i]);
            }
        }
        done(list);
    }

    public void ResetAchievements(Action<bool> done)
    {
        foreach (var id in Leaderboard.AllAchievementIds) Prefs.DeleteKey(AchievementPrefix + id);
        done(true);
    }

    /// <summary>Keeps the <see cref="ScoresKept"/> best values, each with the time it was first reached; a repeated value keeps its first date.</summary>
    public void ReportScore(string leaderboardId, long value, Action<bool> done)
    {
        if (!IsId(leaderboardId)) { done(false); return; }
        var entries = Scores(leaderboardId);
        for (int i = 0; i < entries.Count; i++) if (entries[i].value == value) { done(true); return; }
        entries.Add(new LeaderboardEntry(value, DateTime.UtcNow));
        entries.Sort(static (a, b) => b.value.CompareTo(a.value));
        if (entries.Count > ScoresKept) entries.RemoveRange(ScoresKept, entries.Count - ScoresKept);
        var text = Write(entries);
        Prefs.SetString(ScoresPrefix + leaderboardId, text);
        // The list was this call's own copy: it is kept as it stands.
        lock (_readScores) _readScores[leaderboardId] = (text, entries);
        done(true);
    }

    public void LoadScores(string leaderboardId, Action<LeaderboardEntry[]> done) =>
        done(IsId(leaderboardId) ? Scores(leaderboardId).ToArray() : Array.Empty<LeaderboardEntry>());

    public void ShowLeaderboard(string leaderboardId) => AchievementsScreen.instance?.Open(AchievementsScreen.Tab.BestLevels);

    public void ShowAchievements() => AchievementsScreen.instance?.Open(AchievementsScreen.Tab.Achievements);

    // Per leaderboard: the stored text last read or written and its entries, so an unchanged store is not parsed again.
    private readonly Dictionary<string, (string text, List<LeaderboardEntry> entries)> _readScores = new(StringComparer.Ordinal);

    private List<LeaderboardEntry> Scores(string leaderboardId)
    {
        string key = ScoresPrefix + leaderboardId;
        if (Prefs.HasKey(key))
        {
            var stored = Prefs.GetString(key, "[]");
            lock (_readScores)
                if (_readScores.TryGetValue(leaderboardId, out var read) && ReferenceEquals(read.text, stored))
                {
                    // Room for the entry a report adds, so the copy does not grow again.
                    var copy = new List<LeaderboardEntry>(read.entries.Count + 1);
                    copy.AddRange(read.entries);
                    return copy;
                }
            var parsed = Parse(key, leaderboardId, stored);
            lock (_readScores) _readScores[leaderboardId] = (stored, new List<LeaderboardEntry>(parsed));
            return parsed;
        }
        return new List<LeaderboardEntry>();
    }

    private List<LeaderboardEntry> Parse(string key, string leaderboardId, string stored)
    {
        var list = new List<LeaderboardEntry>();
        try
        {
            using var doc = JsonDocument.Parse(stored);
            if (doc.RootElement.ValueKind != JsonValueKind.Array) throw new JsonException("not an array");
            foreach (var e in doc.RootElement.EnumerateArray())
            {
                if (e.ValueKind != JsonValueKind.Object
                    || !e.TryGetProperty("value", out var v) || v.ValueKind != JsonValueKind.Number || !v.TryGetInt64(out long value)
                    || !e.TryGetProperty("date", out var d) || d.ValueKind != JsonValueKind.String
                    || !DateTime.TryParse(d.GetString(), CultureInfo.InvariantCulture, DateTimeStyles.RoundtripKind, out var date))
                {
                    Warn(key, $"saved leaderboard \"{leaderboardId}\" has an unreadable entry; it is left out");
                    continue;
                }
                if (list.Count < ScoresKept) list.Add(new LeaderboardEntry(value, date));
            }
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or FormatException)
        {
            Warn(key, $"saved leaderboard \"{leaderboardId}\" cannot be read ({e.Message}); it reads as empty");
            list.Clear();
        }
        list.Sort(static (a, b) => b.value.CompareTo(a.value));
        return list;
    }

    // Reused by every write on a thread: a cleared level writes the list again.
    [ThreadStatic] private static ArrayBufferWriter<byte>? _buffer;
    [ThreadStatic] private static Utf8JsonWriter? _writer;

    private static string Write(List<LeaderboardEntry> entries)
    {
        var buffer = _buffer ??= new ArrayBufferWriter<byte>(1024);
        buffer.ResetWrittenCount();
        var w = _writer ??= new Utf8JsonWriter(buffer);
        w.Reset(buffer);
        Span<char> date = stackalloc char[64];
        w.WriteStartArray();
        foreach (var e in entries)
        {
            w.WriteStartObject();
            w.WriteNumber("value", e.value);
            if (e.date.ToUniversalTime().TryFormat(date, out int n, "o", CultureInfo.InvariantCulture)) w.WriteString("date", date[..n]);
            else w.WriteString("date", e.date.ToUniversalTime().ToString("o", CultureInfo.InvariantCulture));
            w.WriteEndObject();
        }
        w.WriteEndArray();
        w.Flush();
        return System.Text.Encoding.UTF8.GetString(buffer.WrittenSpan);
    }

    private static bool IsId(string? id)
    {
        if (string.IsNullOrEmpty(id) || id.Length > MaxIdLength) return false;
        // A plain loop: the enumerable form boxed an enumerator on every report of a game's end.
        foreach (char c in id) if (!char.IsAsciiLetterOrDigit(c) && c != '_') return false;
        return true;
    }

    private void Warn(string key, string text)
    {
        if (_warned.Add(key)) Log.Line(text);
    }
}
