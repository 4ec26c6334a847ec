namespace Lifebubble.Platform; internal static class Placeholder {}
