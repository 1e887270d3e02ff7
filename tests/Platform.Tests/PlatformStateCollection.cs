namespace Platform.Tests;

/// <summary>The tests that use the process-wide state, one at a time (beside the tests that touch none of it).</summary>
[CollectionDefinition(PlatformState.Collection)]
public sealed class PlatformStateCollection;
