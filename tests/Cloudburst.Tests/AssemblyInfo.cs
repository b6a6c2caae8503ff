// The game publishes its one-of-a-kind controllers through static Instance fields, as its design
// asks; tests that build scenes therefore run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
