/*
 * Pins down the JSON that JsonRecord writes and what it accepts when reading. Record is the sample
 * type, with fields out of alphabetical order and defaults that differ from zero, so that sorting
 * or a lost default shows up. Strict reading throws on bad input, while reading by member collects
 * what it could not read. The last theory runs reflection and source-generated metadata side by
 * side and requires the same outcome.
 */
using System.Text.Json;
using System.Text.Json.Serialization;
using System.Text.Json.Serialization.Metadata;

namespace Switchback.Engine.Tests.Storage;

public partial class JsonRecordTests
{
    [Serializable]
    public sealed class Record
    {
        public int zeta = 1;
        public string? name;
        public List<int> items = new() { 0 };

        /// <summary>
        /// Placed between stored fields and given a default of 5, so that reading or writing it by
        /// mistake is noticed.
        /// </summary>
        [NonSerialized]
        public int runTime = 5;

        public int alpha = -1;
        public float ratio = 0.5f;
        public bool on;
    }

    [Fact]
    public void Writing_UsesPublicFieldsInDeclarationOrder_Compact_WithNullTextAsEmpty()
    {
        Assert.Equal("{\"zeta\":1,\"name\":\"\",\"items\":[0],\"alpha\":-1,\"ratio\":0.5,\"on\":false}", JsonRecord.ToJson(new Record()));
        // Quotes are escaped, but +, <, > and é stay as they are, unlike with the default
        // System.Text.Json encoder.
        Assert.Equal("{\"zeta\":1,\"name\":\"a \\\"b\\\" c+<d>é\",\"items\":[],\"alpha\":-1,\"ratio\":0.5,\"on\":false}",
            JsonRecord.ToJson(new Record { name = "a \"b\" c+<d>é", items = [] }));
    }

    [Fact]
    public void Reading_KeepsDefaultsForMissingMembers_IgnoresUnknownOnes_AndNeverReadsRunTimeState()
    {
        // The null name becomes an empty string, and the given items replace the default [0]
        // instead of being added to it.
        Record r = JsonRecord.FromJson<Record>("{\"alpha\":7,\"extra\":{\"deep\":[1]},\"runTime\":99,\"name\":null,\"items\":[3,4]}");
        Assert.Equal(7, r.alpha);
        Assert.Equal(1, r.zeta);
        Assert.Equal("", r.name);
        Assert.Equal(new[] { 3, 4 }, r.items);
        Assert.Equal(5, r.runTime);
        Assert.Equal(new[] { 0 }, JsonRecord.FromJson<Record>("{}").items);
    }

    /// <summary>
    /// Some of these are valid JSON: "null" and "[]" are refused for not being an object, and
    /// 99999999999 because it overflows an int.
    /// </summary>
    [Theory]
    [InlineData("{\"alpha\":\"7\"}")]
    [InlineData("{\"alpha\":1.5}")]
    [InlineData("{\"name\":3}")]
    [InlineData("{\"items\":{}}")]
    [InlineData("{\"alpha\":99999999999}")]
    [InlineData("{\"alpha\":1")]
    [InlineData("null")]
    [InlineData("[]")]
    [InlineData("garbage")]
    public void MalformedTextOrWrongMemberTypes_AreRefused(string json)
    {
        // ThrowsAny also accepts types derived from JsonException, such as the reader's own for
        // broken syntax.
        Assert.ThrowsAny<JsonException>(() => JsonRecord.FromJson<Record>(json));
        Assert.False(JsonRecord.TryFromJson(json, out Record fresh));
        // A failed read still hands out a record with its defaults, not one filled halfway: the
        // text that breaks off after alpha 1 also gives -1.
        Assert.Equal(-1, fresh.alpha);
    }

    [JsonSourceGenerationOptions(IncludeFields = true)]
    [JsonSerializable(typeof(Record))]
    internal sealed partial class RecordJson : JsonSerializerContext;

    [Theory]
    [InlineData("{\"alpha\":7,\"extra\":{\"deep\":[1]},\"runTime\":99,\"name\":null,\"items\":[3,4]}")]
    [InlineData("{\"name\":\"a \\\"b\\\" c+<d>\u00e9\",\"on\":true,\"ratio\":-2.25}")]
    [InlineData("{\"zeta\":\"x\",\"items\":{},\"alpha\":1.5,\"on\":true}")]
    public void GeneratedMetadata_WritesAndReadsExactlyAsTheReflectionPath(string json)
    {
        JsonTypeInfo<Record> generated = JsonRecord.Generated<Record>(RecordJson.Default);
        // Compares order as well as names, since the order of the fields decides the text written.
        Assert.Equal(JsonRecord.MemberNames<Record>(), JsonRecord.MemberNames(generated));
        var unreadByReflection = new List<string>();
        var unreadGenerated = new List<string>();
        // In the third case zeta, items and alpha have the wrong types, yet reading goes on.
        Record byReflection = JsonRecord.FromJsonByMember<Record>(json, unreadByReflection);
        Record byGenerated = JsonRecord.FromJsonByMember(json, unreadGenerated, generated);
        Assert.Equal(unreadByReflection, unreadGenerated);
        Assert.Equal(5, byGenerated.runTime);
        // Compared as text, because Record has no equality by value.
        Assert.Equal(JsonRecord.ToJson(byReflection), JsonRecord.ToJson(byGenerated, generated));
        // Strict reading would throw for a member of the wrong type, so it is compared just for
        // input that was read in full.
        if (unreadByReflection.Count == 0) Assert.Equal(JsonRecord.ToJson(JsonRecord.FromJson<Record>(json)), JsonRecord.ToJson(JsonRecord.FromJson(json, generated), generated));
    }
}
