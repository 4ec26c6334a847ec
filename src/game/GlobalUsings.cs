global using System.Numerics;
global using Lifebubble.Platform;
