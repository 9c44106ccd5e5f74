// Engine and host state are static: test classes must not run side by side.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
