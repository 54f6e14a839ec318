namespace Gribbet.Engine.Tests.Physics;

// Jitter keeps scratch state per thread (the narrow phase's solver, island search queues, tree stacks) and some in
// statics every world of the process shares. Tests that count the bytes of bodies meeting, parting and coming back
// counted some now and then (about one whole run in ten) while other tests stepped worlds beside them; run alone,
// they count none.
[CollectionDefinition(nameof(JitterSharedState), DisableParallelization = true)]
public sealed class JitterSharedState;
