/*
 * Tests JsonRecords, which turns objects into JSON text and back by their public instance fields.
 * Profile and Inner are the sample records, with defaults that show which values came from the
 * text and which from the constructor.
 */
using System.Text.Json;
using Engine;

namespace EngineTests;

public sealed class JsonRecordsTests
{
    [Fact]
    public void WritesPublicInstanceFieldsOnlyInDeclarationOrder()
    {
        var record = new Profile { zeta = 3, alpha = "a", middle = [1.5f, 2f], inner = new Inner { b = true, a = 7 } };
        // The field zeta comes before alpha, and b before a, so sorting by name would fail here.
        // The field last was not set and is written with its default.
        Assert.Equal("""{"zeta":3,"alpha":"a","middle":[1.5,2],"inner":{"b":true,"a":7},"last":9}""", JsonRecords.ToJson(record));
    }

    [Fact]
    public void MissingKeysKeepConstructorDefaultsAndUnknownKeysAreIgnored()
    {
        var record = JsonRecords.FromJson<Profile>("""{"alpha":"x","unknown":1,"inner":{"a":2}}""");
        // Defaults survive in nested records too: inner gives only a, and b stays true.
        Assert.Equal(("x", 1, 9, 2, true), (record.alpha, record.zeta, record.last, record.inner.a, record.inner.b));
        Assert.Equal([0.5f], record.middle);

        var back = JsonRecords.FromJson<Profile>(JsonRecords.ToJson(record));
        // The classes don't define equality, so the records are compared through their text.
        Assert.Equal(JsonRecords.ToJson(record), JsonRecords.ToJson(back));
    }

    [Theory]
    [InlineData("")]
    [InlineData("garbage")]
    [InlineData("{\"alpha\":")]
    [InlineData("null")]
    [InlineData("[1,2]")]
    [InlineData("{\"zeta\":\"three\"}")]
    public void TextThatIsNotSuchARecordThrowsJsonException(string text)
    {
        // Covers empty, malformed and cut-off text as well as valid JSON of the wrong shape.
        // Assert.Throws accepts only JsonException itself, not a subclass.
        Assert.Throws<JsonException>(() => JsonRecords.FromJson<Profile>(text));
    }

    // Field names as the game writes them (camelCase); the property, static and private members must stay out.
    private sealed class Profile
    {
        public static int Shared = 5;
        public int zeta = 1;
        public string alpha = "";
        public float[] middle = [0.5f];
        public Inner inner = new();
        public int last = 9;
        private int hidden = 4;

        public int Property { get; set; } = 6;

        public int Hidden => hidden;
    }

    private sealed class Inner
    {
        public bool b = true;
        public int a;
    }
}
