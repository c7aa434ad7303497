/*
 * Walks up from the binaries' folder and returns the first content/sub folder that exists, so the
 * nearest one wins; running out of parents throws.
 */
namespace Isola.Engine.Tests.Art;

/// <summary>Finds the repository's content folder above the test binaries.</summary>
static class ShippedContent
{
    public static string Dir(string sub)
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "content", sub);
            if (Directory.Exists(candidate)) return candidate;
        }
        throw new DirectoryNotFoundException($"content/{sub} not found above {AppContext.BaseDirectory}");
    }
}
