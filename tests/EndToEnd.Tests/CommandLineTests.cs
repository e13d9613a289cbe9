/*
 * Checks the command-line parser through its two results: an options object, or null with a reason
 * in the out parameter. One test reads back the values of accepted arguments and some defaults,
 * and a table of argument lists covers the refusals. The last test compares the option names found
 * in the usage text with those in the readme, then feeds the names to the parser, so an option has
 * to be added in all three places together.
 */
using System.Text.RegularExpressions;
using Phalanx.App;
using Phalanx.Testing;

namespace Phalanx.EndToEnd.Tests;

public sealed class CommandLineTests
{
    [Fact]
    public void Options_parse_into_host_settings()
    {
        // The seed's value starts with a dash itself, so the parser has to take the argument after
        // an option as its value and not as another option.
        var options = CommandLine.Parse(
            new[] { "--headless", "--frames", "120", "--seed", "-7", "--data-dir", "/tmp/d", "--assets", "a", "--autoplay", "--scene", "navigation" },
            out var error);
        Assert.NotNull(options);
        Assert.Equal(string.Empty, error);
        Assert.True(options!.Headless);
        Assert.True(options.Autoplay);
        Assert.Equal(120, options.Frames);
        Assert.Equal(-7, options.Seed);
        Assert.Equal("/tmp/d", options.DataDir);
        Assert.Equal("a", options.AssetsDir);
        Assert.Equal("navigation", options.Scene);

        var windowed = CommandLine.Parse(new[] { "--window", "1080x1920", "--fullscreen", "--screenshot", "s.png" }, out _);
        Assert.Equal((1080, 1920), (windowed!.WindowWidth, windowed.WindowHeight));
        Assert.True(windowed.Fullscreen);
        Assert.Equal("s.png", windowed.ScreenshotPath);
        Assert.Equal((540, 960), (CommandLine.Parse(Array.Empty<string>(), out _)!.WindowWidth, 960));
        Assert.Equal("game", CommandLine.Parse(Array.Empty<string>(), out _)!.Scene);
        Assert.Equal("sandbox", CommandLine.Parse(new[] { "--scene", "sandbox" }, out _)!.Scene);
    }

    /// <summary>
    /// The rows cover an unknown name, missing values, values out of range or of the wrong form,
    /// options that exclude each other, and scene values given as paths instead of plain names.
    /// </summary>
    [Theory]
    [InlineData("--bogus")]
    [InlineData("--frames")]
    [InlineData("--frames", "0")]
    [InlineData("--frames", "ten")]
    [InlineData("--seed", "1.5")]
    [InlineData("--window", "540")]
    [InlineData("--window", "10x10")]
    [InlineData("--headless", "--screenshot", "x.png")]
    [InlineData("--scene")]
    [InlineData("--scene", "../game")]
    [InlineData("--scene", "scenes/sandbox.scene.json")]
    public void Bad_options_are_refused_with_a_reason(params string[] args)
    {
        Assert.Null(CommandLine.Parse(args, out var error));
        Assert.NotEmpty(error);
    }

    [Fact]
    public void The_usage_and_the_readme_name_the_same_options_and_the_parser_knows_each()
    {
        var readme = File.ReadAllText(Path.Combine(ChildProcess.RepositoryRoot, "README.md"));
        // Both cuts need their heading: without this one, or another second-level heading after
        // it, IndexOf gives -1 and the slice throws.
        var section = readme[readme.IndexOf("## Command line", StringComparison.Ordinal)..];
        section = section[..section.IndexOf("\n## ", 3, StringComparison.Ordinal)];
        // A match has to end in a letter, so "--data-dir" is taken whole while a dash trailing
        // after a name is left out.
        var options = new Regex(@"--[a-z][a-z-]*[a-z]");
        var inUsage = options.Matches(CommandLine.Usage).Select(m => m.Value).ToHashSet();
        var inReadme = options.Matches(section).Select(m => m.Value).ToHashSet();
        Assert.Equal(inUsage.Order(), inReadme.Order());
        foreach (var option in inUsage)
        {
            // The value "1" may well be refused, as "--window 1" is, so the test looks just for
            // the unknown-option message.
            CommandLine.Parse([option, "1"], out var error);
            Assert.DoesNotContain($"unknown option '{option}'", error);
        }
        Assert.Contains("analytics.jsonl", CommandLine.Usage);
        Assert.Contains("analytics.jsonl", section);
    }
}
