using System.Reflection.PortableExecutable;
using Loopvault.Content;

namespace Loopvault.Tests.Desktop;

/// <summary>The game as `dotnet build` leaves it starts from precompiled code, not from the JIT alone.</summary>
public class ReadyToRunBuildTests
{
    [Theory]
    [InlineData("Loopvault.Desktop.dll")]
    [InlineData("Loopvault.dll")]
    [InlineData("Loopvault.Engine.dll")]
    [InlineData("Clipper2Lib.dll")]
    public void The_built_game_s_assemblies_carry_precompiled_code(string assembly)
    {
        // This test's folder is bin/<configuration>/<framework>: the game was built with the same two.
        var here = new DirectoryInfo(AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar));
        string framework = here.Name, configuration = here.Parent!.Name;
        var root = Path.GetDirectoryName(ContentPaths.Root)!;
        var path = Path.Combine(root, "src", "Loopvault.Desktop", "bin", configuration, framework, assembly);

        using var pe = new PEReader(File.OpenRead(path));
        Assert.True(pe.PEHeaders.CorHeader!.ManagedNativeHeaderDirectory.Size > 0, $"{path} is IL only");
    }
}
