using System.Text.Json;
using Loopvault.Engine.Hosting;

namespace Loopvault.Platform;

/// <summary>
/// The remote-settings service of the desktop edition: remote-settings.json in the data folder, read at
/// start and again whenever it changes. A good read writes the remote values into the flow controller
/// and raises <see cref="Updated"/>; a missing or broken file logs one line and changes nothing.
/// </summary>
/// <remarks>
/// The file is an object of booleans: <c>{ "isV17_IAPLives_Remote": true }</c>. Other members are ignored.
/// </remarks>
public class RemoteSettings : Component
{
    public static RemoteSettings? instance;

    public const string FileName = "remote-settings.json";
    public const string LivesKey = "isV17_IAPLives_Remote";
    /// <summary>How often the file is looked at for a change.</summary>
    public const float PollSeconds = 2f;

    /// <summary>Raised after every good read of the file.</summary>
    public event Action? Updated;

    /// <summary>The file's folder; empty means no data folder is in use and nothing is read.</summary>
    public string folder = "";

    private DateTime _seenWrite = DateTime.MinValue;
    private bool _reportedMissing;

    public string FilePath
    {
        get
        {
            // Looked at every two seconds: the path is made again only when the folder changes.
            if (_path == null || !ReferenceEquals(_pathFolder, folder)) { _pathFolder = folder; _path = Path.Combine(folder, FileName); }
            return _path;
        }
    }
    [NoCopy] private string? _path, _pathFolder;

    protected override void Wake()
    {
        instance ??= this;
        if (folder.Length == 0) folder = HostSettings.DataDirectory;
    }

    protected override void Start()
    {
        if (folder.Length == 0) return;
        Poll();
        InvokeRepeating(nameof(Poll), PollSeconds, PollSeconds);
    }

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    /// <summary>Reads the file when it is new or has changed since the last look.</summary>
    public void Poll()
    {
        var path = FilePath;
        DateTime written;
        try { written = File.GetLastWriteTimeUtc(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Report($"{FileName}: cannot be looked at ({e.Message}); remote settings unchanged");
            return;
        }
        // A missing file reports the earliest time the platform knows.
        if (written.Year <= 1601)
        {
            if (!_reportedMissing) Log.Line($"{FileName}: none in {folder}; remote settings unchanged");
            _reportedMissing = true;
            _seenWrite = DateTime.MinValue;
            return;
        }
        _reportedMissing = false;
        if (written == _seenWrite) return;
        _seenWrite = written;
        string text;
        try { text = File.ReadAllText(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Report($"{FileName}: cannot be read ({e.Message}); remote settings unchanged");
            _seenWrite = DateTime.MinValue; // try again at the next look
            return;
        }
        Apply(text);
    }

    /// <summary>Applies the text of the file; false (one log line, nothing changed) when it is broken.</summary>
    public bool Apply(string text)
    {
        bool? lives = null;
        try
        {
            using var doc = JsonDocument.Parse(text, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                Report($"{FileName}: expected an object; remote settings unchanged");
                return false;
            }
            if (doc.RootElement.TryGetProperty(LivesKey, out var v))
            {
                if (v.ValueKind is not (JsonValueKind.True or JsonValueKind.False))
                {
                    Report($"{FileName}: \"{LivesKey}\" must be true or false; remote settings unchanged");
                    return false;
                }
                lives = v.GetBoolean();
            }
        }
        catch (JsonException e)
        {
            Report($"{FileName}: not valid JSON ({e.Message}); remote settings unchanged");
            return false;
        }
        var game = GameManager.instance;
        if (game != null && lives.HasValue) game.isV17_IAPLives_Remote = lives.Value;
        Updated?.Invoke();
        return true;
    }

    private static void Report(string line) => Log.Line(line);
}
