namespace Gui.Tests;

/// <summary>The window collection of this assembly, with its one display (see <see cref="XvfbCollection"/>).</summary>
[CollectionDefinition(XvfbCollection.Name, DisableParallelization = true)]
public sealed class XvfbCollectionDefinition : ICollectionFixture<Xvfb>;
