/*
 * Checks how the desktop program treats its data folder at start-up, by calling DesktopApp.Run
 * in-process for three headless frames and reading the exit code and stderr. Test and program
 * share one temporary folder, deleted in Dispose. The lock is held on the "data" subfolder, while
 * --data-dir names its parent.
 */
using Isola.Desktop;
using Isola.Game.GameFlow.Storage;

namespace Isola.Game.Tests.Desktop;

public sealed class DataFolderTests : IDisposable
{
    readonly DirectoryInfo dir = Directory.CreateTempSubdirectory("isola-folder-");
    readonly StringWriter stdout = new(), stderr = new();

    public void Dispose() => dir.Delete(recursive: true);

    int Run(string dataDir) => DesktopApp.Run(["--data-dir", dataDir, "--headless", "--frames", "3"], stdout, stderr);

    [Fact]
    public void A_second_copy_on_the_same_folder_is_refused_and_the_first_keeps_it()
    {
        var data = Path.Combine(dir.FullName, "data");
        Directory.CreateDirectory(data);
        using (var first = DataFolderLock.TryAcquire(data, out _))
        {
            Assert.NotNull(first);
            Assert.Equal(1, Run(dir.FullName));
            Assert.Contains("another copy of Isola is already using it", stderr.ToString());
            // Trim drops the final newline, which Split would otherwise count as a second, empty
            // line.
            Assert.Single(stderr.ToString().Trim().Split('\n')); // one line, no trace
        }
        Assert.Equal(0, Run(dir.FullName)); // the folder is free once the first copy is gone
    }

    [Theory]
    [InlineData("data is a file")]
    [InlineData("the folder is a file")]
    public void A_data_folder_that_cannot_be_used_is_said_with_exit_code_1(string what)
    {
        string root = dir.FullName;
        // The else branch also reassigns root, so Run is given the file's own path as its data
        // folder; in the first case root stays a real folder with a file where "data" belongs.
        if (what == "data is a file") File.WriteAllText(Path.Combine(root, "data"), "");
        else File.WriteAllText(root = Path.Combine(root, "file"), "");
        Assert.Equal(1, Run(root));
        var line = Assert.Single(stderr.ToString().Trim().Split('\n'));
        Assert.StartsWith("isola: --data-dir", line);
        Assert.Contains("file", line);
    }
}
