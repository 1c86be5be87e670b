// A new runtime resets every class-wide instance of the scene (DataManager, LockScreen, the shared area list),
// so tests that build runtimes must not run beside each other, whatever collection they are in.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
