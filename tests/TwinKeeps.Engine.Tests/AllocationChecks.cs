namespace TwinKeeps.Engine.Tests;

// Tests that count the bytes a steady frame allocates run on their own: beside the rest of the suite, other
// tests' work on the shared worker threads and the process-wide model table shows up in their counts.
[CollectionDefinition(nameof(AllocationChecks), DisableParallelization = true)]
public class AllocationChecks;
