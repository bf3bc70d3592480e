// The game's helpers are class-wide by design (they outlive scenes), so tests that touch them
// must not run side by side.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
