// Each test starts a real window; one at a time keeps them within their time limits on a loaded machine.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
