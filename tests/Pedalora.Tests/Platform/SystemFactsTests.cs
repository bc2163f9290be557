/*
 * Checks how system text is parsed, using fixed strings, then reads the facts of the real host.
 * The parsers are static and take the content as a string, so those cases don't depend on the
 * machine. The last test installs a live SystemFacts into a Runtime and keeps to loose bounds,
 * since its values differ by host.
 */
using Pedalora.Engine.Core;
using Pedalora.Engine.Services;
using Pedalora.Platform;

namespace Pedalora.Tests.Platform;

public class SystemFactsTests
{
    /// <summary>
    /// The second case has no model name line, so its value comes from Hardware; with neither line
    /// the result is null.
    /// </summary>
    [Theory]
    [InlineData("processor\t: 0\nvendor_id\t: AuthenticAMD\nmodel name\t: AMD EPYC 7B12\ncpu MHz\t\t: 2250.000\n", "AMD EPYC 7B12")]
    [InlineData("processor\t: 0\nBogoMIPS\t: 108.00\nFeatures\t: fp asimd\nHardware\t: BCM2835\n", "BCM2835")]
    [InlineData("processor\t: 0\n", null)]
    public void The_processor_type_comes_from_cpuinfo(string cpuinfo, string? type) => Assert.Equal(type, SystemFacts.ParseCpuModel(cpuinfo));

    /// <summary>
    /// 24680648 kB / 1024 is about 24102.2, and the fraction is dropped.
    /// </summary>
    [Fact]
    public void System_memory_is_mem_total_in_megabytes() =>
        Assert.Equal(24102, SystemFacts.ParseMemTotalMB("MemTotal:       24680648 kB\nMemFree:        1000 kB\n"));

    /// <summary>
    /// PRETTY_NAME beats NAME when both are present, and surrounding quotes are stripped.
    /// </summary>
    [Theory]
    [InlineData("NAME=\"Debian GNU/Linux\"\nPRETTY_NAME=\"Debian GNU/Linux 12 (bookworm)\"\n", "Debian GNU/Linux 12 (bookworm)")]
    [InlineData("NAME=Alpine\n", "Alpine")]
    [InlineData("ID=x\n", null)]
    public void The_distribution_name_comes_from_os_release(string text, string? name) => Assert.Equal(name, SystemFacts.ParseOsReleaseName(text));

    /// <summary>
    /// A product that already starts with its maker doesn't get it twice, and filler vendor text is
    /// left out.
    /// </summary>
    [Theory]
    [InlineData("LENOVO", "ThinkPad X1", "LENOVO ThinkPad X1")]
    [InlineData("Dell Inc.", "Dell Inc. XPS 13", "Dell Inc. XPS 13")]
    [InlineData("To Be Filled By O.E.M.", "B450M", "B450M")]
    [InlineData(null, null, null)]
    public void The_device_model_joins_maker_and_product(string? vendor, string? product, string? model) =>
        Assert.Equal(model, SystemFacts.JoinModel(vendor, product));

    [Fact]
    public void This_machine_gives_every_fact_or_a_reason()
    {
        using var rt = new Runtime();
        var info = DeviceInfo.Install(rt, new SystemFacts());
        Assert.True(info.ProcessorCount >= 1);
        Assert.False(string.IsNullOrWhiteSpace(info.OperatingSystem));
        Assert.True(info.ReservedMemoryBytes() > 0);
        Assert.True(info.DeviceModel != null || info.DeviceModelMissingReason.Length > 0);
        Assert.Null(info.GraphicsDeviceName); // no window here
        // A blank name and a size of 0 count as not reported, so both read back as null.
        info.SetGraphics("  ", null, 0);
        Assert.Null(info.GraphicsDeviceName);
        Assert.Null(info.GraphicsMemoryMB);
        Assert.Equal("the graphics driver does not report it", info.GraphicsMissingReason);
    }
}
