/*
 * Writes firmware name files into a temporary folder, points the static FirmwareFolder at it and
 * reads the model and maker back. One test takes a pair of names per row, the other rewrites a
 * file between two reads. xUnit builds a new instance of the class for each case, so a file left
 * by one row can't answer for the next.
 */
using Lagoon.Game.Services.Device;
using Lagoon.Game.Tests.App;

namespace Lagoon.Game.Tests.Services;

/// <summary>The device model and maker come from the machine's firmware names, with a plain fallback.</summary>
public sealed class DeviceFactsTests : IDisposable
{
    readonly string folder = Directory.CreateTempSubdirectory("lagoon-dmi-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    /// <summary>
    /// The columns are the two file contents, then the expected model and maker. A null content
    /// leaves that file unwritten. The first row loses its line breaks, while blank text, 500
    /// characters and a control character each end in the fallback.
    /// </summary>
    public static TheoryData<string?, string?, string, string> Firmware => new()
    {
        { "ThinkPad X1 Carbon Gen 9\n", "LENOVO\n", "ThinkPad X1 Carbon Gen 9", "LENOVO" },
        { null, null, "Desktop", "Unknown" },
        { "  \n", "", "Desktop", "Unknown" },
        { new string('x', 500), "Bad\u0001Vendor", "Desktop", "Unknown" },
    };

    [Theory]
    [MemberData(nameof(Firmware))]
    public void Model_and_maker_are_the_firmwares_product_and_vendor_names(string? product, string? vendor, string model, string brand)
    {
        using var host = Fixtures.Host();
        if (product is not null) File.WriteAllText(Path.Combine(folder, "product_name"), product);
        if (vendor is not null) File.WriteAllText(Path.Combine(folder, "sys_vendor"), vendor);
        ZUVOSystemInfo.FirmwareFolder = folder;
        Assert.Equal((model, brand), (ZUVOSystemInfo.DeviceModel, ZUVOSystemInfo.DeviceBrand));
    }

    [Fact]
    public void A_machine_that_changes_its_names_is_read_again_on_every_call()
    {
        using var host = Fixtures.Host();
        ZUVOSystemInfo.FirmwareFolder = folder;
        File.WriteAllText(Path.Combine(folder, "product_name"), "First");
        Assert.Equal("First", ZUVOSystemInfo.DeviceModel);
        File.WriteAllText(Path.Combine(folder, "product_name"), "Second");
        Assert.Equal("Second", ZUVOSystemInfo.DeviceModel);
    }
}
