global using System.Numerics;
global using Xunit;
global using Lifebubble.Platform;

// Game code keeps singletons and data assets in statics, so tests run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
