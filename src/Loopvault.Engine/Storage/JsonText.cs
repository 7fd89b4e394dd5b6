using System.Text.Json;
using System.Text.Json.Serialization;

namespace Loopvault.Engine.Storage;

/// <summary>Text written as a JSON string, with the serializer's own escaping, without its reflection set-up.</summary>
public static class JsonText
{
    public static string Quote(string text) => JsonSerializer.Serialize(text, TextJson.Default.String);
}

[JsonSerializable(typeof(string))]
internal sealed partial class TextJson : JsonSerializerContext;
