namespace Scalo.Engine.Window.Tests.Window;

/// <summary>The drawing library holds one window per process: window tests run one after the other.</summary>
[CollectionDefinition("window", DisableParallelization = true)]
public sealed class WindowCollection { }
