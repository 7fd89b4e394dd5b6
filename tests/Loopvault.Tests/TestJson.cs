using System.Text.Json;
using System.Text.Json.Serialization.Metadata;

namespace Loopvault.Tests;

/// <summary>
/// Reflection-based JSON for fixtures the tests write and read themselves: the game has none (its records
/// go through compiled contexts), so it is off by default here as it is in the game.
/// </summary>
public static class TestJson
{
    public static readonly JsonSerializerOptions Reflection = new() { TypeInfoResolver = new DefaultJsonTypeInfoResolver() };
}
