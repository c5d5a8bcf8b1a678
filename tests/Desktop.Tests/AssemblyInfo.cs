// The windowed tests start game windows on one shared display; running them one at a time keeps them from
// finding each other's windows or competing for the software renderer.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
