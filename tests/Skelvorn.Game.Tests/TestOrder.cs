// The game keeps its singletons and run state in static fields, as the levels and screens expect;
// tests that touch them from two collections at once would read each other's values.
[assembly: Xunit.CollectionBehavior(DisableTestParallelization = true)]
