// Class-wide game state is shared, so test classes never run side by side.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
