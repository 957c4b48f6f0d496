/*
 * Turns the files kept under fuzz/corpus and fuzz/regressions into theory cases and feeds the
 * bytes of each to the fuzz target its folder is named after. A case passes when the target
 * returns without throwing. Listing skips missing folders, so a separate test checks that each
 * target still has seeds.
 */
using Vexa.Fuzz;

namespace Vexa.Game.Tests.Faults;

/// <summary>
/// Replays every kept fuzz input (the seeds of fuzz/corpus and the crashes fuzz/run.sh found, under
/// fuzz/regressions) through the same targets the fuzzer drives: none may throw or break an invariant.
/// </summary>
public class FuzzRegressionTests
{
    public static TheoryData<string, string> KeptInputs()
    {
        var root = RepositoryRoot();
        var data = new TheoryData<string, string>();
        foreach (var folder in new[] { "corpus", "regressions" })
        {
            foreach (var target in FuzzTargets.All.Keys)
            {
                var dir = Path.Combine(root, "fuzz", folder, target);
                // GetFiles throws on a missing folder, so a target without kept inputs of this
                // sort is passed over.
                if (!Directory.Exists(dir))
                {
                    continue;
                }
                foreach (var file in Directory.GetFiles(dir).Order(StringComparer.Ordinal))
                {
                    // A path relative to the root keeps case names the same on each machine; the
                    // test joins it to the root again.
                    data.Add(target, Path.GetRelativePath(root, file));
                }
            }
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(KeptInputs))]
    public void A_kept_fuzz_input_reads_without_a_finding(string target, string file)
    {
        var bytes = File.ReadAllBytes(Path.Combine(RepositoryRoot(), file));
        FuzzTargets.All[target](bytes);
    }

    [Fact]
    public void Every_target_has_seeds()
    {
        foreach (var target in FuzzTargets.All.Keys)
        {
            Assert.NotEmpty(Directory.GetFiles(Path.Combine(RepositoryRoot(), "fuzz", "corpus", target)));
        }
    }

    private static string RepositoryRoot()
    {
        // Climbs from the test binaries towards the drive root, where Parent is null and the loop
        // ends.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Vexa.slnx")))
            {
                return dir.FullName;
            }
        }
        throw new InvalidOperationException("Vexa.slnx not found above " + AppContext.BaseDirectory);
    }
}
