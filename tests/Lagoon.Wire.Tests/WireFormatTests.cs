/*
 * Pins the JSON of the two catalogue records, using Json.NET's default settings for writing and
 * Strict for reading. Hand-written rows fix the names and member order, and a last test takes the
 * catalogue file from the test output and checks that it survives a trip through the record. That
 * test compares what ContentCatalog resolves, not the text of the file.
 */
using Lagoon.Engine;
using Newtonsoft.Json;

namespace Lagoon.Wire.Tests;

public class WireFormatTests
{
    // A member one end writes and the record does not know is a fault, not something to skip over.
    static readonly JsonSerializerSettings Strict = new() { MissingMemberHandling = MissingMemberHandling.Error };

    /// <summary>
    /// The JSON is compared as text, so reordering members breaks a row just as renaming does. The
    /// empty value for "drd-b58" must be written out, not dropped.
    /// </summary>
    public static TheoryData<object, string> Records => new()
    {
        {
            new ContentCatalogData
            {
                // Bundles and Assets have no "new" here: the initialisers add to lists that the
                // record must already have created.
                LocatorId = "r12",
                Bundles = { new ContentCatalogData.CatalogBundle { Key = "levels.bundle", InternalId = "https://cdn.example/r12/levels.bundle" } },
                Assets = { new ContentCatalogData.CatalogAsset { Key = "Levels/level_data.json", Bundle = "levels.bundle", Entry = "data/level_data.json" } },
            },
            """{"locator_id":"r12","bundles":[{"key":"levels.bundle","internal_id":"https://cdn.example/r12/levels.bundle"}],"assets":[{"key":"Levels/level_data.json","bundle":"levels.bundle","entry":"data/level_data.json"}]}"""
        },
        {
            new RemoteCatalogData { CatalogDictionary = { ["drd-b57"] = "r12", ["drd-b58"] = "" } },
            """{"CatalogDictionary":{"drd-b57":"r12","drd-b58":""}}"""
        },
    };

    [Theory]
    [MemberData(nameof(Records))]
    public void Each_record_writes_its_fixed_wire_names_and_reads_back_what_it_wrote(object record, string json)
    {
        Assert.Equal(json, JsonConvert.SerializeObject(record));
        // Strict turns a name the record cannot read into an exception, which the second
        // comparison alone might not explain.
        var back = JsonConvert.DeserializeObject(json, record.GetType(), Strict);
        Assert.Equal(json, JsonConvert.SerializeObject(back));
    }

    [Fact]
    public void The_built_in_catalogue_the_build_writes_reads_strictly_and_served_again_locates_the_same_content()
    {
        var text = File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "Content", "Android", "remote_catalog.json"));
        var data = JsonConvert.DeserializeObject<ContentCatalogData>(text, Strict)!;
        // With empty lists the comparisons below could pass without checking anything.
        Assert.NotEmpty(data.Bundles);
        Assert.NotEmpty(data.Assets);

        // What a content server would send from the record must read as the build's own file does.
        var built = ContentCatalog.Parse(text, "built");
        var served = ContentCatalog.Parse(JsonConvert.SerializeObject(data), "served");
        Assert.Equal(built.LocatorId, served.LocatorId);
        Assert.Equal(built.Keys, served.Keys);
        // The keys were just found equal and in the same order, so walking one side covers both.
        foreach (var key in built.Keys)
        {
            Assert.True(built.Locate(key, out var a));
            Assert.True(served.Locate(key, out var b));
            Assert.Equal(Describe(a), Describe(b));
        }
    }

    /// <summary>
    /// Turns locations into text so that two separately built catalogues can be compared by
    /// content. It calls itself for dependencies: a location without any ends in "&lt;- []", and
    /// one with a bundle shows that bundle's own line inside the brackets. A cycle of dependencies
    /// would never end.
    /// </summary>
    static IEnumerable<string> Describe(IReadOnlyList<ResourceLocation> locations) =>
        locations.Select(l => $"{l.Kind} {l.PrimaryKey} @ {l.InternalId} <- [{string.Join(", ", Describe(l.Dependencies))}]");
}
