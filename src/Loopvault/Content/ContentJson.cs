using System.Text.Json;
using System.Text.Json.Serialization;
using Loopvault.Arena;
using Loopvault.Arena.Models;
using Loopvault.Character;
using Loopvault.Core;
using Loopvault.Obstacles;
using Loopvault.Screens;
using Loopvault.Shooting;

namespace Loopvault.Content;

/// <summary>
/// The readers of the content records, made when the game is compiled: no reflection and no reader set-up
/// at start. Comments and trailing commas are allowed; a number written as a string is a fault of the file.
/// </summary>
[JsonSourceGenerationOptions(
    ReadCommentHandling = JsonCommentHandling.Skip,
    AllowTrailingCommas = true,
    NumberHandling = JsonNumberHandling.Strict)]
[JsonSerializable(typeof(ArenaContent.BaseFile))]
[JsonSerializable(typeof(ArenaContent.RewardFile))]
[JsonSerializable(typeof(ArenaContent.RockFile))]
[JsonSerializable(typeof(SharedMaterials.Fallbacks))]
[JsonSerializable(typeof(SelectionContent.SelectionFile))]
[JsonSerializable(typeof(CharacterContent.CharacterFile))]
[JsonSerializable(typeof(RingTemplateSettings))]
[JsonSerializable(typeof(FeedbackSettings))]
[JsonSerializable(typeof(ShootingSettings))]
internal sealed partial class ContentJson : JsonSerializerContext;

/// <summary>The HUD layout's reader: its records are plain fields, and a name it does not know is a fault of the file.</summary>
[JsonSourceGenerationOptions(
    IncludeFields = true,
    ReadCommentHandling = JsonCommentHandling.Skip,
    AllowTrailingCommas = true,
    UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow)]
[JsonSerializable(typeof(HudSettings))]
internal sealed partial class HudJson : JsonSerializerContext;
