/*
 * Checks that UserDataFolder.For uses XDG_DATA_HOME when it holds an absolute path and falls back
 * to the user profile otherwise. The variable belongs to the whole process, so the test restores
 * it in a finally block, even after a failed assertion.
 */
using Phalanx.Platform.Storage;

namespace Phalanx.Platform.Tests.Storage;

public sealed class UserDataFolderTests
{
    [Theory]
    [InlineData("/srv/data", "/srv/data/game")]
    [InlineData("relative/data", null)] // not absolute: ignored, as the convention says
    [InlineData("", null)]
    public void The_application_folder_goes_under_an_absolute_xdg_data_home_else_under_the_user_profile(string xdg, string? expected)
    {
        var before = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        try
        {
            Environment.SetEnvironmentVariable("XDG_DATA_HOME", xdg);
            var folder = UserDataFolder.For("game");
            // A null expectation means the fallback, whose full path depends on the user, so only
            // its start and last part are checked.
            if (expected is not null)
            {
                Assert.Equal(expected, folder);
            }
            else
            {
                Assert.Equal("game", Path.GetFileName(folder));
                Assert.StartsWith(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), folder, StringComparison.Ordinal);
                Assert.DoesNotContain("relative", folder, StringComparison.Ordinal);
            }
        }
        finally
        {
            Environment.SetEnvironmentVariable("XDG_DATA_HOME", before);
        }
    }
}
