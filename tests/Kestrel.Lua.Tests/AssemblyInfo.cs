// The VM is bound to the main thread; tests create VMs one at a time on the thread that runs them.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
