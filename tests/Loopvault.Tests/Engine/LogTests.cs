/*
 * Checks the static Log: line format, rotation, behaviour when the file can't be written, and the
 * copy of errors sent to the console. The log file and the console writers are shared by the whole
 * process, so each test puts back the writer it replaces and Dispose closes the log.
 */
using Loopvault.Engine;

namespace Loopvault.Tests.Engine;

public sealed class LogTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test, so every test gets its own empty folder.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("loopvault-log").FullName;

    public void Dispose()
    {
        // Closing comes first because Windows refuses to delete a file that is still open.
        Log.Close();
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    [Fact]
    public void Lines_carry_a_timestamp_stay_off_the_console_and_the_file_rotates_at_one_megabyte_to_one_old_file()
    {
        var path = Path.Combine(_dir, "loopvault.log");
        var console = new StringWriter();
        var saved = Console.Error;
        Console.SetError(console);
        try
        {
            Log.OpenFile(path);
            Log.Line("first line");
            Assert.Matches(@"^\d{4}-\d\d-\d\dT\d\d:\d\d:\d\d\.\d{3}Z first line\n$", File.ReadAllText(path));

            var filler = new string('x', 1000);
            // Each line is about 1,030 bytes with its timestamp, so 2,200 of them make roughly
            // 2.27 MB, enough for two rotations.
            for (int i = 0; i < 2200; i++) Log.Line($"{i} {filler}"); // a little over 2 MB
            Log.Line("last line");
        }
        finally { Console.SetError(saved); }

        Assert.Equal("", console.ToString());
        Assert.True(new FileInfo(path).Length <= Log.RotateBytes);
        Assert.True(new FileInfo(path + ".1").Length <= Log.RotateBytes);
        // The old file may fall short of the limit by about one line, since rotation happens
        // before a line would exceed it; 2000 leaves room for that.
        Assert.True(new FileInfo(path + ".1").Length > Log.RotateBytes - 2000);
        Assert.Equal(new[] { "loopvault.log", "loopvault.log.1" }, Directory.GetFiles(_dir).Select(Path.GetFileName).Order());
        Assert.EndsWith(" last line\n", File.ReadAllText(path));
        Assert.DoesNotContain("first line", File.ReadAllText(path + ".1")); // rotated away twice
    }

    [Fact]
    public void A_log_that_cannot_be_written_drops_lines_and_never_throws()
    {
        // A folder where the log file should be, and a log inside a file.
        var folder = Path.Combine(_dir, "loopvault.log");
        Directory.CreateDirectory(folder);
        Log.OpenFile(folder);
        for (int i = 0; i < 100; i++) Log.Line("into a folder");
        var file = Path.Combine(_dir, "plain");
        File.WriteAllText(file, "");
        // The parent of this path is a plain file, so no folder can be created there either.
        Log.OpenFile(Path.Combine(file, "loopvault.log"));
        Log.Line("under a file");
        Log.Error("an error");
        Assert.True(Log.Contains("under a file")); // still kept in memory
    }

    [Fact]
    public void Errors_reach_the_console_as_well()
    {
        var console = new StringWriter();
        var saved = Log.ErrorConsole;
        Log.ErrorConsole = console;
        try { Log.Error("the data folder is in use"); }
        finally { Log.ErrorConsole = saved; }
        Assert.Equal("the data folder is in use" + Environment.NewLine, console.ToString());
    }
}
