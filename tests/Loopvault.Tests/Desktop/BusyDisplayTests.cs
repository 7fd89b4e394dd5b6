using System.Diagnostics;
using System.Net.Sockets;
using System.Text.RegularExpressions;

namespace Loopvault.Tests.Desktop;

/// <summary>
/// A display that is busy now and then: a loaded X server refuses or drops a new connection and takes
/// the next one. raylib makes its own connection inside InitWindow and, when that one fails, goes on
/// without OpenGL and dies of a segmentation fault, so the game must not be the one to hit the refusal.
/// </summary>
public sealed class BusyDisplayTests
{
    [WindowFact]
    public void The_window_opens_on_a_display_that_drops_connections_now_and_then()
    {
        var cases = new (string what, Func<int, TimeSpan, bool> drop)[]
        {
            ("the first connection", (n, _) => n == 1),
            // As a loaded X server does: one made just after the same program closed another.
            ("any connection within 2 s of a close", (_, sinceClose) => sinceClose < TimeSpan.FromSeconds(2)),
        };
        foreach (var (what, drop) in cases)
        {
            using var display = DroppingDisplay.Start(drop);
            using var dir = new TempDir();
            var env = new Dictionary<string, string?> { ["DISPLAY"] = display.Name, ["WAYLAND_DISPLAY"] = null, ["XAUTHORITY"] = display.WriteAuthority(dir.Path) };
            var (code, stdout, stderr) = DesktopProcess.Run(DesktopProcess.BinDir, env, "--frames", "3", "--data-dir", dir.Path);
            Assert.True(code == 0, $"dropping {what} ({display.Dropped} of {display.Connections}): exit {code} (139 is raylib crashing without a window)\n{stdout}\n{stderr}");
        }
    }
}

/// <summary>
/// A stand-in X display on an abstract socket that forwards connections to the real display, except the
/// ones a rule drops: it is given each connection's number (from 1) and the time since a forwarded one
/// last closed.
/// </summary>
internal sealed class DroppingDisplay : IDisposable
{
    private readonly Socket _listener;
    private readonly string _target, _realNumber;
    private readonly Func<int, TimeSpan, bool> _drop;
    private long _lastClose = long.MinValue / 2;
    private int _dropped;
    private readonly List<Socket> _open = new();
    private int _connections;

    public string Name { get; }
    public int Connections => Volatile.Read(ref _connections);
    public int Dropped => Volatile.Read(ref _dropped);

    private DroppingDisplay(Socket listener, string name, string realNumber, Func<int, TimeSpan, bool> drop)
    {
        _listener = listener;
        Name = name;
        _realNumber = realNumber;
        _target = $"/tmp/.X11-unix/X{realNumber}";
        _drop = drop;
        new Thread(Accept) { IsBackground = true, Name = "dropping display" }.Start();
    }

    public static DroppingDisplay Start(Func<int, TimeSpan, bool> drop)
    {
        var real = Regex.Match(Environment.GetEnvironmentVariable("DISPLAY") ?? "", @"^:(\d+)(\.\d+)?$");
        Assert.True(real.Success, $"the tests need a local display (:N), not '{Environment.GetEnvironmentVariable("DISPLAY")}'");
        for (int n = Random.Shared.Next(3000, 60000); ; n++)
        {
            var listener = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
            try
            {
                // Clients look for display N at this abstract name first; nothing is left on disk.
                listener.Bind(new UnixDomainSocketEndPoint($"\0/tmp/.X11-unix/X{n}"));
                listener.Listen(16);
                return new DroppingDisplay(listener, $":{n}", real.Groups[1].Value, drop);
            }
            catch (SocketException)
            {
                listener.Dispose();
            }
        }
    }

    /// <summary>
    /// An authority file in <paramref name="dir"/> that gives this display the real one's cookies (a display
    /// started by xvfb-run asks for one); null, keeping the caller's, when the real one needs none.
    /// </summary>
    public string? WriteAuthority(string dir)
    {
        string? file = Environment.GetEnvironmentVariable("XAUTHORITY");
        if (string.IsNullOrEmpty(file) || !File.Exists(file)) return null;
        // Entries: family, address, display number, name, data; each but the family a 16-bit big-endian length and bytes.
        var data = File.ReadAllBytes(file);
        var output = new MemoryStream();
        void Field(ReadOnlySpan<byte> b) { output.WriteByte((byte)(b.Length >> 8)); output.WriteByte((byte)b.Length); output.Write(b); }
        for (int at = 0; at + 2 <= data.Length;)
        {
            at += 2;
            var fields = new List<byte[]>();
            for (int f = 0; f < 4; f++)
            {
                int len = (data[at] << 8) | data[at + 1];
                fields.Add(data[(at + 2)..(at + 2 + len)]);
                at += 2 + len;
            }
            if (System.Text.Encoding.ASCII.GetString(fields[1]) != _realNumber) continue;
            // Any host ("wild"), this display's number, the same cookie.
            output.WriteByte(0xFF); output.WriteByte(0xFF);
            Field(Array.Empty<byte>());
            Field(System.Text.Encoding.ASCII.GetBytes(Name[1..]));
            Field(fields[2]);
            Field(fields[3]);
        }
        string path = Path.Combine(dir, "Xauthority");
        File.WriteAllBytes(path, output.ToArray());
        return path;
    }

    private void Accept()
    {
        while (true)
        {
            Socket client;
            try { client = _listener.Accept(); }
            catch (Exception e) when (e is SocketException or ObjectDisposedException) { return; }
            int number = Interlocked.Increment(ref _connections);
            if (_drop(number, Stopwatch.GetElapsedTime(Interlocked.Read(ref _lastClose))))
            {
                Interlocked.Increment(ref _dropped);
                client.Dispose();
                continue;
            }
            var server = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
            server.Connect(new UnixDomainSocketEndPoint(_target));
            lock (_open) { _open.Add(client); _open.Add(server); }
            _ = Pump(client, server).ContinueWith(_ => Interlocked.Exchange(ref _lastClose, Stopwatch.GetTimestamp()), TaskScheduler.Default);
            _ = Pump(server, client);
        }
    }

    private static async Task Pump(Socket from, Socket to)
    {
        var buffer = new byte[65536];
        try
        {
            int n;
            while ((n = await from.ReceiveAsync(buffer, SocketFlags.None)) > 0)
                await to.SendAsync(buffer.AsMemory(0, n), SocketFlags.None);
            to.Shutdown(SocketShutdown.Send);
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException) { }
    }

    public void Dispose()
    {
        _listener.Dispose();
        lock (_open) foreach (var s in _open) s.Dispose();
    }
}
