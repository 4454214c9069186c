/*
 * Checks how a JSON list of image probes is read and how a bad one is refused. Parse takes UTF-8
 * bytes and either returns the probes with an empty error, or returns null with an error that says
 * what is wrong and, for a fault inside one entry, that entry's index. The last test goes through
 * the screenshot check command instead, which must turn an absent probe file into a failing exit
 * code and a message.
 */
using System.Text;
using Orvandel.Engine;
using Orvandel.Host;
using Orvandel.Showcase;

namespace Orvandel.Showcase.Tests.Fixture;

public class ScreenshotProbeFileTests
{
    [Fact]
    public void A_probe_file_gives_its_probes_in_order()
    {
        // The second probe leaves out "unlike", which must then read as false; the first sets it
        // to true.
        var probes = ScreenshotProbeFile.Parse(Encoding.UTF8.GetBytes("""
            {"probes": [
              {"name": "room", "x": 10, "y": 20, "width": 30, "height": 40, "color": "#232A42", "tolerance": 16, "minimum": 600, "unlike": true},
              {"name": "sky", "x": 0, "y": 1, "width": 5, "height": 1, "color": "#FF0000", "tolerance": 0, "minimum": 5}
            ]}
            """), out var error);

        Assert.NotNull(probes);
        Assert.Equal("", error);
        // The colour's hex digits are read in pairs as red, green and blue, so #232A42 becomes
        // 0x23, 0x2A, 0x42.
        Assert.Equal(new ScreenshotProbe("room", new RectInt(10, 20, 30, 40), new Color32(0x23, 0x2A, 0x42), 16, 600, true), probes[0]);
        Assert.Equal(new ScreenshotProbe("sky", new RectInt(0, 1, 5, 1), new Color32(255, 0, 0), 0, 5, false), probes[1]);
    }

    /// <summary>
    /// The cases narrow from the whole text to one field. A missing minimum and a fractional x of
    /// 1.5 share one complaint about the number fields. The last case holds a JSON escape for a
    /// lone surrogate, which is no valid text, so it counts as not JSON.
    /// </summary>
    [Theory]
    [InlineData("", "not JSON")]
    [InlineData("[]", "not a probe file")]
    [InlineData("{\"probes\": []}", "the file lists no probes")]
    [InlineData("{\"probes\": [3]}", "probe 0: not an object")]
    [InlineData("{\"probes\": [{\"x\": 1, \"y\": 1, \"width\": 1, \"height\": 1, \"color\": \"#000000\", \"tolerance\": 1}]}", "probe 0: x, y, width")]
    [InlineData("{\"probes\": [{\"x\": 1, \"y\": 1, \"width\": -1, \"height\": 1, \"color\": \"#000000\", \"tolerance\": 1, \"minimum\": 1}]}", "probe 0: a negative size")]
    [InlineData("{\"probes\": [{\"x\": 1, \"y\": 1, \"width\": 1, \"height\": 1, \"color\": \"red-ish\", \"tolerance\": 1, \"minimum\": 1}]}", "probe 0: \"color\"")]
    [InlineData("{\"probes\": [{\"x\": 1.5, \"y\": 1, \"width\": 1, \"height\": 1, \"color\": \"#000000\", \"tolerance\": 1, \"minimum\": 1}]}", "probe 0: x, y, width")]
    [InlineData("{\"probes\": [{\"name\": \"\\ud800\"}]}", "not JSON")]
    public void A_bad_probe_file_is_refused_with_the_reason(string text, string expected)
    {
        var probes = ScreenshotProbeFile.Parse(Encoding.UTF8.GetBytes(text), out var error);

        Assert.Null(probes);
        Assert.StartsWith(expected, error);
    }

    [Fact]
    public void A_missing_probe_file_fails_the_check_without_reading_the_image()
    {
        var output = new StringWriter();
        // Neither path exists, so the message about a missing file has to come back through the
        // writer and not as an exception.
        var code = ScreenshotCheckCommand.RunWithProbeFile("no-such.png", Path.Combine(Path.GetTempPath(), "no-such-probes.json"), output);

        Assert.NotEqual(ExitCodes.OK, code);
        Assert.Contains("no such file", output.ToString());
    }
}
