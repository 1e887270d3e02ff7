namespace Platform.Tests;

/// <summary>The tests that use the process-wide state: one at a time, never beside another test.</summary>
[CollectionDefinition(PlatformState.Collection, DisableParallelization = true)]
public sealed class PlatformStateCollection;
