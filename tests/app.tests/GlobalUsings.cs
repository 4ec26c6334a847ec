global using Xunit;
global using Lifebubble.Tests;

// Each test starts the real game process; one at a time keeps them from fighting over displays.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
