using System.Text.Json.Serialization;
using System.Text.Json.Serialization.Metadata;
using Switchback.Engine;

namespace Switchback.Game;

/// <summary>
/// The progress record's JSON metadata, generated at build time: read at every start and written after every
/// race, it would otherwise cost a few tens of milliseconds of reflection the first time, before the first
/// frame. The text is the same as <see cref="JsonRecord"/>'s for any record.
/// </summary>
[JsonSourceGenerationOptions(IncludeFields = true)]
[JsonSerializable(typeof(SaveData))]
internal sealed partial class SaveDataJson : JsonSerializerContext
{
    private static readonly Lazy<JsonTypeInfo<SaveData>> Info = new(Create);

    /// <summary>The record's metadata with <see cref="JsonRecord"/>'s options.</summary>
    public static JsonTypeInfo<SaveData> Record => Info.Value;

    private static JsonTypeInfo<SaveData> Create() => JsonRecord.Generated<SaveData>(Default);
}
