using System.Globalization;
using System.Security.Cryptography;
using System.Text;

namespace Loopvault.Engine.Storage;

/// <summary>
/// The tamper-checked store, kept inside a plain store: each value is stored with an HMAC-SHA256
/// digest of its key, type and text, keyed by five 8-character key strings handed in as a setting. A
/// value whose digest does not match (edited by hand, copied from another key, or written under other
/// key strings) reads as its default. Without key strings nothing can be read or written.
/// </summary>
public sealed class SecurePreferenceStore : IPreferenceStore
{
    public const int KeyCount = 5;
    public const int KeyLength = 8;
    /// <summary>Prefix of the plain store's keys that hold tamper-checked records.</summary>
    public const string Prefix = "Secure/";

    private readonly IPreferenceStore _inner;
    private byte[]? _macKey;
    private bool _warnedNoKeys;
    private readonly Dictionary<string, string> _refused = new(StringComparer.Ordinal);

    public SecurePreferenceStore(IPreferenceStore inner, IReadOnlyList<string>? keys = null)
    {
        _inner = inner;
        if (keys != null) SetKeys(keys);
    }

    public bool HasKeys => _macKey != null;

    /// <summary>Installs the five key strings; returns false (with a log line) when they are not five strings of 8 characters.</summary>
    public bool SetKeys(IReadOnlyList<string> keys)
    {
        if (keys == null || keys.Count != KeyCount || keys.Any(k => k == null || k.Length != KeyLength))
        {
            Log.Line($"Tamper-checked store: expected {KeyCount} key strings of {KeyLength} characters; values will read as defaults");
            _macKey = null;
            lock (_checked) _checked.Clear();
            return false;
        }
        _macKey = Encoding.UTF8.GetBytes(string.Join('\n', keys));
        // Records checked under other key strings are checked again.
        lock (_checked) _checked.Clear();
        WarmUpDigest();
        return true;
    }

    private static int _warmedUp;

    // The first digest of the process loads the platform's crypto library (10–15 ms); a fresh store
    // would pay that in the middle of play, at its first achievement. Paid once on a pool thread instead.
    private static void WarmUpDigest()
    {
        if (Interlocked.Exchange(ref _warmedUp, 1) != 0) return;
        ThreadPool.UnsafeQueueUserWorkItem(static _ =>
        {
            try { HMACSHA256.HashData(new byte[1], new byte[1]); }
            catch (Exception e) when (e is CryptographicException or PlatformNotSupportedException) { }
        }, null);
    }

    public int GetInt(string key, int defaultValue = 0) =>
        TryRead(key, 'i', out var text) && int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int v) ? v : defaultValue;

    public void SetInt(string key, int value) => Write(key, 'i', value.ToString(CultureInfo.InvariantCulture));

    public string GetString(string key, string defaultValue = "") => TryRead(key, 's', out var text) ? text : defaultValue;

    public void SetString(string key, string value) => Write(key, 's', value ?? "");

    public bool HasKey(string key) => _inner.HasKey(Prefix + key);

    public void DeleteKey(string key) => _inner.DeleteKey(Prefix + key);

    public void Flush() => _inner.Flush();

    // Record: "<type>:<text>:<digest hex>"; the text may itself contain ':'.
    private void Write(string key, char type, string text)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (_macKey == null)
        {
            if (!_warnedNoKeys) Log.Line($"Tamper-checked store has no key strings; \"{key}\" was not saved");
            _warnedNoKeys = true;
            return;
        }
        string stored = Stored(key);
        // Writing what the store already holds (checked earlier) changes nothing: no digest is made.
        if (Known(key, type, out var known) && known.text == text && ReferenceEquals(_inner.GetString(stored, ""), known.record)) return;
        var record = $"{type}:{text}:{Convert.ToHexStringLower(Digest(key, type, text))}";
        _inner.SetString(stored, record);
        lock (_checked) _checked[key] = (type, text, record);
    }

    // Per key: the plain store's key, and the last record seen to pass its check (or written) with its
    // type and text; a record still held by the plain store is not checked again.
    private readonly Dictionary<string, string> _storedKeys = new(StringComparer.Ordinal);
    private readonly Dictionary<string, (char type, string text, string record)> _checked = new(StringComparer.Ordinal);

    private string Stored(string key)
    {
        lock (_checked)
        {
            if (!_storedKeys.TryGetValue(key, out var stored)) _storedKeys[key] = stored = Prefix + key;
            return stored;
        }
    }

    private bool Known(string key, char type, out (char type, string text, string record) known)
    {
        lock (_checked) return _checked.TryGetValue(key, out known) && known.type == type;
    }

    private bool TryRead(string key, char type, out string text)
    {
        text = "";
        if (_macKey == null) return false;
        string stored = Stored(key);
        if (!_inner.HasKey(stored)) return false;
        var record = _inner.GetString(stored, "");
        if (Known(key, type, out var known) && ReferenceEquals(known.record, record))
        {
            text = known.text;
            return true;
        }
        int last = record.LastIndexOf(':');
        if (record.Length < 4 || record[0] != type || record[1] != ':' || last < 2) return Refused(key, record);
        byte[] digest;
        try { digest = Convert.FromHexString(record.AsSpan(last + 1)); }
        catch (FormatException) { return Refused(key, record); }
        var body = record.Substring(2, last - 2);
        if (!CryptographicOperations.FixedTimeEquals(digest, Digest(key, type, body))) return Refused(key, record);
        text = body;
        lock (_checked) _checked[key] = (type, body, record);
        return true;
    }

    // An edited, moved or foreign record reads as the default; said once per record, not once per read.
    private bool Refused(string key, string record)
    {
        if (_refused.TryGetValue(key, out var last) && last == record) return false;
        _refused[key] = record;
        Log.Line($"Tamper-checked value \"{key}\" does not pass its check; reading the default");
        return false;
    }

    private byte[] Digest(string key, char type, string text) =>
        HMACSHA256.HashData(_macKey!, Encoding.UTF8.GetBytes($"{key}\n{type}\n{text}"));
}
