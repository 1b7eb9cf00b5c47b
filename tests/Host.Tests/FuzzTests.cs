/*
 * Runs seeded fuzz trials against the bundle and text readers and tallies how they end. A trial is
 * picked by seed and index, and Summary counts the outcomes and keeps examples, which become the
 * failure message when an unexpected one turns up.
 */
using VeyPort.Fuzz;

namespace Host.Tests;

public class FuzzTests
{
    [Fact]
    public void A_short_seeded_run_of_mutated_bundles_ends_in_loads_and_clear_refusals_only()
    {
        var summary = new VeyPort.Fuzz.Program.Summary();
        using (var trials = new BundleTrials(seed: 13))
        {
            // Makes sure that the trials had this real bundle to mutate before their outcomes are
            // counted.
            Assert.Contains("shared/resources.bundle", trials.Sources);
            for (var i = 0; i < 300; i++)
                summary.Add(trials.Run(i));
        }
        Assert.True(summary.Count(Outcome.Unexpected) == 0, string.Join("\n", summary.Examples));
        // Every kind of outcome a clean reader gives shows up: the run reaches past the first checks.
        Assert.True(summary.Count(Outcome.Refused) > 100, "refused " + summary.Count(Outcome.Refused));
        Assert.True(summary.Count(Outcome.Loaded) > 10, "loaded " + summary.Count(Outcome.Loaded));
    }

    [Fact]
    public void The_same_seed_makes_the_same_inputs_and_outcomes()
    {
        // Compares kind, outcome and detail of 500 trials made twice, so a failing index can be
        // run again with its seed.
        var first = Enumerable.Range(0, 500).Select(i => TextTrials.Run(5, i)).Select(t => t.Kind + t.Outcome + t.Detail).ToArray();
        var again = Enumerable.Range(0, 500).Select(i => TextTrials.Run(5, i)).Select(t => t.Kind + t.Outcome + t.Detail).ToArray();
        Assert.Equal(first, again);
        var summary = new VeyPort.Fuzz.Program.Summary();
        for (var i = 0; i < 3000; i++)
            summary.Add(TextTrials.Run(5, i));
        Assert.True(summary.Count(Outcome.Unexpected) == 0, string.Join("\n", summary.Examples));
        Assert.True(summary.Count(Outcome.Refused) > 0 && summary.Count(Outcome.Loaded) > 0);
    }
}
