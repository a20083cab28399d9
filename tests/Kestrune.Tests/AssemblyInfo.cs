// One engine runs per process (the game's class-wide fields are static), so tests take turns.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
