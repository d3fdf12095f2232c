// A process has one engine, and the framework's state is static.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
