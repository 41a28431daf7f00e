namespace Tavu.Engine.Tests.Media.Images;

/// <summary>Raylib keeps one window per process: every test class that opens one joins this collection
/// ([Collection("window")]), which runs apart from all other tests.</summary>
[CollectionDefinition("window", DisableParallelization = true)]
public sealed class WindowCollection;
