// The game reaches its singletons through static fields, as a game does; tests must take turns.
[assembly: Xunit.CollectionBehavior(DisableTestParallelization = true)]
