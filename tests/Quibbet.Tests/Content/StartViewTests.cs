/*
 * Goes through the loaded catalogue and checks that each level has a start picture under
 * docs/levels in the repository, and that its share of dark pixels is within LevelRenderer's
 * limit.
 */
using Quibbet.Engine.Rendering;
using Quibbet.LevelTool;
using Quibbet.Progress;

namespace Quibbet.Tests.Content;

/// <summary>The level list's start views show the levels, taken once the iris has opened.</summary>
public sealed class StartViewTests
{
    [Fact]
    public void Every_levels_start_view_is_taken_after_the_iris_has_opened()
    {
        string docs = Path.Combine(RepositoryRoot(), "docs", "levels");
        LevelInfo.LoadCatalogue();
        // An empty catalogue would let the loop below pass without checking a single picture.
        Assert.NotEmpty(LevelInfo.AllLevels);
        foreach (var level in LevelInfo.AllLevels)
        {
            string scene = level.Episode + "_" + level.LevelNumber;
            string path = Path.Combine(docs, scene + "-start.png");
            Assert.True(File.Exists(path), $"{scene} has no start view (LevelTool render under xvfb-run)");
            float dark = LevelRenderer.DarkShare(Texture2D.LoadPng(path));
            Assert.True(dark <= LevelRenderer.MaximumDarkShare, $"{scene}'s start view is {dark:P0} black: the iris had not opened");
        }
    }

    /// <summary>The folder holding the solution file, above the test's own folder.</summary>
    private static string RepositoryRoot()
    {
        // Climbs from the test's output folder one parent at a time; Parent is null at the top of
        // the drive, which ends the loop and leads to the exception.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Quibbet.slnx")))
            {
                return dir.FullName;
            }
        }

        throw new InvalidOperationException("the repository was not found above " + AppContext.BaseDirectory);
    }
}
