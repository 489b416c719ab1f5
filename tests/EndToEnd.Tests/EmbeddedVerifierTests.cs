using System.Runtime.Loader;
using App;

namespace EndToEnd.Tests;

/// <summary>The game's in-process verifier keeps its copy of the game only while it settles results.</summary>
[Collection(WindowCollection.Name)]
public class EmbeddedVerifierTests
{
    [Fact]
    public async Task The_verifier_s_copy_of_the_game_is_unloaded_once_nothing_waits()
    {
        var dir = AppProcess.TempFolder();
        try
        {
            Assert.Equal(0, await EmbeddedVerifier.DrainAsync(dir));
            VerifierContext.AssertUnloaded();
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }
}

static class VerifierContext
{
    /// <summary>The verifier's load context is gone once nothing holds it (a cache of a shared library would).</summary>
    public static void AssertUnloaded()
    {
        for (int i = 0; i < 50 && Loaded(); i++)
        {
            GC.Collect();
            GC.WaitForPendingFinalizers();
        }
        Assert.False(Loaded(), "the verifier's load context is still alive");
    }

    static bool Loaded() => AssemblyLoadContext.All.Any(c => c.Name == "result verifier");
}
