/*
 * Feeds one malformed gate line at a time to the Python table reader and compares the message it
 * prints. Each case writes a small level table to a temporary folder, runs the reader in a child
 * process, then checks exit code and text.
 */
using Phalanx.Testing;

namespace Phalanx.EndToEnd.Tests;

/// <summary>The level-table generator's checks of count gate lines: a bad one stops it with the line and the bounds.</summary>
public sealed class GateTableTests
{
    private const string Level = "level Gates\nidea gates\nlength 200\nenemies 50\n";

    /// <summary>
    /// The edge case at x 3 with width 2 spans 2 to 4, past 3.6, though its width alone is allowed.
    /// </summary>
    [Theory]
    [InlineData("gate_mul 1 50 0 7.2", "gate_mul value 1 must be a whole number from 2 to 10")]
    [InlineData("gate_div 11 50 0 7.2", "gate_div value 11 must be a whole number from 2 to 10")]
    [InlineData("gate_add 0 50 0 7.2", "gate_add value 0 must be a whole number from 1 to 500")]
    [InlineData("gate_sub 501 50 0 7.2", "gate_sub value 501 must be a whole number from 1 to 500")]
    [InlineData("gate_add 2.5 50 0 7.2", "gate_add value 2.5 must be a whole number from 1 to 500")]
    [InlineData("gate_add 10 50 0 0.5", "gate_add width 0.5 must be 1.0 to 7.2")]
    [InlineData("gate_sub 10 50 3 2", "gate_sub at x 3 with width 2 reaches past the track's edges (x -3.6 to 3.6)")]
    [InlineData("gate_mul 2 50 0", "expected 'gate_mul <value> <z> <x> <width>', found 'gate_mul 2 50 0'")]
    [InlineData("gate_mul two 50 0 7.2", "value 'two' is not a number")]
    public void A_bad_gate_line_stops_the_generator_naming_its_line_and_bounds(string line, string problem)
    {
        var python = ChildProcess.FindOnPath("python3");
        Assert.True(python is not null, "python3 runs the asset generators");
        using var folder = new TempFolder("table");
        var table = folder.File("bad.levels.txt");
        File.WriteAllText(table, Level + line + "\n");
        // Exit code 3 marks a caught TableError; an uncaught Python exception would exit with 1.
        var script = "import sys; sys.path.insert(0, sys.argv[1]); import make_content as m\n"
            + "try:\n    m.read_levels(sys.argv[2])\nexcept m.TableError as e:\n    print(e)\n    sys.exit(3)\n";

        var result = ChildProcess.Run(python!, ["-c", script, Path.Combine(ChildProcess.RepositoryRoot, "tools"), table]);

        Assert.Equal(3, result.ExitCode);
        // Only the ending is compared because the temporary folder's path varies.
        Assert.EndsWith("bad.levels.txt:5: " + problem, result.Output.Trim());
    }
}
