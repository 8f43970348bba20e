// The engine and the game keep their state in statics (the running world, the clock,
// the settings store), so tests of one assembly run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
