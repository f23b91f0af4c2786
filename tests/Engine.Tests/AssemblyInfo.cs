// Every class without a [Collection] mark shares this assembly's one collection, whose tests run one at a time;
// a class marked [Collection(nameof(ItsName))] gets a collection of its own, run beside the others. Mark only
// classes that touch no process-wide state (see tests/README.md).
[assembly: CollectionBehavior(CollectionBehavior.CollectionPerAssembly, DisableTestParallelization = false)]
