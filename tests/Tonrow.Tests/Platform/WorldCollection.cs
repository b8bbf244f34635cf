namespace Varnel.Tonrow.Tests.Platform;

/// <summary>Tests that build a game world share static engine state, so they run one at a time.</summary>
[CollectionDefinition("World", DisableParallelization = true)]
public sealed class WorldCollection { }
